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
    public RigidBody? rigidBody;
    public AudioSource? audio;
    /// <summary>The paint it wears now (a palette index), −1 none yet.</summary>
    public int paint = -1;
    /// <summary>The body's renderers (not the lamps), shown while the car is on the road.</summary>
    public MeshRenderer[] parts = Array.Empty<MeshRenderer>();

    /// <summary>On the road, drawn where the traffic puts it; else parked out of the world, unseen.</summary>
    public bool OnRoad { get; private set; } = true;

    // Parked rather than deactivated: a pooled car that comes and goes then costs a frame nothing.
    internal void SetOnRoad(bool on)
    {
        if (on == OnRoad) return;
        OnRoad = on;
        foreach (var r in parts) r.Visible = on;
        if (on) return;
        if (brakeLights != null) brakeLights.Visible = false;
        if (indicatorLeft != null) indicatorLeft.Visible = false;
        if (indicatorRight != null) indicatorRight.Visible = false;
        if (headGlow != null) headGlow.Visible = false;
        if (headBeam != null) headBeam.Visible = false;
        Transform.SetPositionAndRotation(new Vector3(slot * 12f, -400f, 0f), Quaternion.Identity);
    }

    protected override void OnContact(Contact contact) => director?.CarTouched(this, contact);
}
