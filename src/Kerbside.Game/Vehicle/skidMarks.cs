using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicle;

#pragma warning disable CS0169, IDE0051, CS0414 // enableEmission and skidSmoke are configuration names, not read

/// <summary>
/// Sits on a wheel collider's object: lays skid marks while the wheel slides sideways (or a driven rear wheel
/// spins up under throttle) and registers suspension bumps from a sudden drop of the wheel's load.
/// </summary>
public sealed class skidMarks : Component
{
    public float bumpMinForce = 4000f;
    public float bumpMaxForse = 18000f;
    private float bumpMinVolume = 0.2f;
    private float bumpMaxVolume = 0.6f;
    public car? car1;
    public float minToSlip = 150f;
    public bool rear;
    public float skidAt = 5.5f;
    public float markWidth = 0.2f;
    public Material? skidMaterial;
    public SceneObject? skidSmoke;
    public float currentfrictionValue;
    private readonly SkidMarkStrip strip = new();
    private WheelHit hit;
    private float force;
    private float stress;
    private bool enableEmission;
    public bool skid;
    public bool bump;
    public float bumpPitch;
    public float bumpVolume;

    internal SkidMarkStrip Strip => strip;

    protected override void OnFrame()
    {
        if (car1 == null || !car1.controlled) return;
        var wheel = GetComponent<WheelCollider>();
        if (wheel == null) return;
        hit = wheel.GetGroundHit(out var h) ? h : default;
        currentfrictionValue = Math.Abs(hit.SidewaysSlip);
        stress = force - hit.Force;
        force = hit.Force;
        BumpPlay(stress);
        bool skids = currentfrictionValue >= skidAt
            || (wheel.Rpm < minToSlip && Input.GetAxis("Vertical") > 0 && rear && hit.Collider != null);
        if (skids)
        {
            SkidMesh();
            skid = true;
        }
        else
        {
            strip.End();
            skid = false;
        }
    }

    public void SkidMesh()
    {
        var rotation = MathUtil.Euler(Transform.EulerAngles);
        strip.Lay(hit.Point, rotation, markWidth, skidMaterial?.Color ?? new Color(0.05f, 0.05f, 0.05f, 0.6f));
    }

    public void BumpPlay(float SuspensionStress)
    {
        float t = BumpStrength(SuspensionStress, bumpMinForce, bumpMaxForse);
        if (t > 0)
        {
            bumpPitch = t;
            bumpVolume = bumpMinVolume + (bumpMaxVolume - bumpMinVolume) * t;
            bump = true;
        }
        else bump = false;
    }

    /// <summary>0..1 strength of a drop of suspension force between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static float BumpStrength(float drop, float min, float max) => Math.Clamp((drop - min) / (max - min), 0f, 1f);
}
