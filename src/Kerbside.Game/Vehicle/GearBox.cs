using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicle;

#pragma warning disable CS0169, IDE0051 // pointRot is part of the gearbox's configuration surface

/// <summary>
/// Picks a gear from a table of speed steps, makes an engine pitch that climbs through each gear's range and sags
/// for half a second in a change, and turns the speedometer and rev-counter needles.
/// </summary>
public sealed class GearBox : Component
{
    public car? car1;
    public SceneObject? pointerSpeed;
    public SceneObject? pointerRPM;
    public float maxPitch = 2.4f;
    public float[] totalSteps = Array.Empty<float>();
    public float currentPitch = 1f;
    private float procentPitch;
    private float timeToShift;
    public float speed;
    public bool shiftinGear;
    private int currentGear = 1;
    private Quaternion pointRot;

    internal int CurrentGear { get => currentGear; set => currentGear = value; }

    protected override void OnFrame()
    {
        var rb = GetComponent<RigidBody>();
        speed = rb == null ? 0 : rb.Velocity.Length() * 3.6f;
    }

    protected override void OnPhysicsStep()
    {
        if (car1 == null || !car1.controlled) return;
        procentPitch = (maxPitch - 1) / 100f;
        Transmission();
        if (pointerSpeed != null) pointerSpeed.Transform.LocalRotation = MathUtil.Euler(-0.9f * Math.Abs(speed), -90, 0);
        if (pointerRPM != null) pointerRPM.Transform.LocalRotation = MathUtil.Euler(-70f * (currentPitch - 1), -90, 0);
    }

    public void Transmission()
    {
        // A table needs at least one range; the last range also serves every speed beyond the table's end
        // (top gear), so the table is never read past its end and the top gear never shifts further.
        int ranges = totalSteps.Length - 1;
        if (ranges < 1) return;
        int top = ranges - 1;
        int k = 0;
        while (k < top && speed >= totalSteps[k + 1]) k++;

        if (Input.GetAxis("Vertical") > 0)
        {
            if (!shiftinGear)
            {
                for (int j = 0; j <= k; j++)
                    if (j == currentGear && currentGear < top && speed >= totalSteps[currentGear + 1]) shiftinGear = true;
                float percent = MathF.Truncate((speed - totalSteps[k]) / ((totalSteps[k + 1] - totalSteps[k]) / 100f));
                // Past the table's end the note stays at the top of the last range.
                percent = Math.Min(percent, 99f);
                currentPitch += (1 + procentPitch * percent - currentPitch) * 0.1f;
                if (currentPitch > maxPitch) currentPitch = maxPitch;
                timeToShift = 0;
            }
        }
        else
        {
            currentPitch += (1 - currentPitch) * 0.05f;
            currentGear = k;
        }

        if (shiftinGear)
        {
            currentPitch += (1 - currentPitch) * 0.01f;
            timeToShift += Time.FixedDeltaTime;
            if (timeToShift > 0.5f)
            {
                shiftinGear = false;
                currentGear = Math.Min(currentGear + 1, top);
            }
        }
        if (currentPitch < 1) currentPitch = 1;
    }

    public float Procents(float value, float procents) => value / 100f * procents;

    public float ProcentOfValue(float firstValue, float secondValue) => MathF.Truncate(firstValue / (secondValue / 100f));
}
