using System.Numerics;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>One pooled traffic car in the scene: what the director drives and lights, and the ear for the player's hits.</summary>
public sealed class TrafficCar : Component
{
    public TrafficDirector? director;
    public int slot;
    public MeshRenderer? body, brakeLights, indicatorLeft, indicatorRight, headGlow, headBeam;
    /// <summary>The light the head lamps throw on the road at night (its intensity 0 by day and off the road).</summary>
    public Light? headLamp;
    /// <summary>How bright <see cref="headLamp"/> is when lit.</summary>
    public const float HeadLampIntensity = 1.8f;
    public RigidBody? rigidBody;
    public AudioSource? audio;
    /// <summary>The paint it wears now (a palette index), −1 none yet.</summary>
    public int paint = -1;
    /// <summary>The body's renderers (not the lamps) drawn near by, shown while the car is on the road.</summary>
    public MeshRenderer[] parts = Array.Empty<MeshRenderer>();
    /// <summary>The whole car in one mesh, drawn instead of <see cref="parts"/> at range.</summary>
    public MeshRenderer? far;
    /// <summary>Its body style (an index into the models' styles).</summary>
    public int style;

    /// <summary>Drawn as one mesh (beyond <see cref="TrafficCarLod"/>'s range) rather than in its parts.</summary>
    public bool AtRange { get; private set; }

    /// <summary>Drawn from the coarsest mesh (beyond <see cref="TrafficCarLod.DistantRange"/>).</summary>
    public bool Distant { get; private set; }

    /// <summary>On the road, drawn where the traffic puts it; else parked out of the world, unseen.</summary>
    public bool OnRoad { get; private set; } = true;

    // Parked rather than deactivated: a pooled car that comes and goes then costs a frame nothing.
    internal void SetOnRoad(bool on)
    {
        if (on == OnRoad) return;
        OnRoad = on;
        ShowBody();
        if (on) return;
        if (brakeLights != null) brakeLights.Visible = false;
        if (indicatorLeft != null) indicatorLeft.Visible = false;
        if (indicatorRight != null) indicatorRight.Visible = false;
        if (headGlow != null) headGlow.Visible = false;
        if (headBeam != null) headBeam.Visible = false;
        if (headLamp != null) headLamp.Intensity = 0f;
        Transform.SetPositionAndRotation(new Vector3(slot * 12f, -400f, 0f), Quaternion.Identity);
    }

    internal void SetAtRange(bool atRange)
    {
        if (atRange == AtRange) return;
        AtRange = atRange;
        ShowBody();
    }

    internal void SetDistant(TrafficCarModels models, bool distant)
    {
        if (distant == Distant) return;
        Distant = distant;
        WearFar(models);
    }

    private void WearFar(TrafficCarModels models)
    {
        if (far == null || paint < 0) return;
        var st = models.Styles[style % models.Styles.Count];
        int p = ((paint % st.Far.Length) + st.Far.Length) % st.Far.Length;
        far.Mesh = Distant ? st.Distant[p] : st.Far[p];
    }

    private void ShowBody()
    {
        foreach (var r in parts) r.Visible = OnRoad && !AtRange;
        if (far != null) far.Visible = OnRoad && AtRange;
    }

    /// <summary>Wears paint <paramref name="index"/> of the palette: the style's meshes for it, shared with every car alike.</summary>
    internal void Repaint(TrafficCarModels models, int index)
    {
        if (index == paint) return;
        paint = index;
        var st = models.Styles[style % models.Styles.Count];
        int p = ((index % st.Body.Length) + st.Body.Length) % st.Body.Length;
        if (body != null) body.Mesh = st.Body[p];
        WearFar(models);
    }

    protected override void OnContact(Contact contact) => director?.CarTouched(this, contact);
}
