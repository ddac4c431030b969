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

    protected override void OnContact(Contact contact) => director?.CarTouched(this, contact);
}
