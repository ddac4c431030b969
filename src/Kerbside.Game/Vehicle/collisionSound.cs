/*
 * Turns collision contacts into crash sounds and pad rumble. ProcessContact, which OnContact calls
 * and other code may call too, only adds to sumImpactVelocity; OnFrame later takes that sum,
 * clears it and decides what to play. OnFirstFrame has to make the audio source first: until then
 * OnFrame returns early and the sum keeps growing.
 */
using System.Numerics;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Plays a crash when the car body hits something: contacts are summed as they come and judged about ten times
/// a second; the summed impact speed picks a medium clip (louder with the impact) or a heavy one.
/// </summary>
public sealed class collisionSound : Component
{
    public AudioSystem? masterMixer;
    public AudioClip[] middleSound = Array.Empty<AudioClip>();
    public AudioClip[] greatSound = Array.Empty<AudioClip>();
    private AudioSource? colAudio;
    public float middleDamage = 20f;
    public float greatDamage = 100f;
    private float lastTime;
    private float interval = 0.1f;
    private float intervalRand = 0.4f;
    private float impactSpeed;
    private Vector3 sumImpactVelocity;
    private Vector3 localImpactVelocity;

    internal AudioSource? Source => colAudio;
    internal float ImpactSpeed => impactSpeed;

    protected override void OnFirstFrame()
    {
        colAudio = SceneObject.AddComponent<AudioSource>();
        colAudio.Loop = false;
        colAudio.Clip = Pick(middleSound);
        colAudio.Volume = 1f;
        colAudio.SpatialBlend = 0.8f;
    }

    protected override void OnContact(Contact contact) => ProcessContact(contact);

    public void ProcessContact(Contact col)
    {
        var own = GetComponent<RigidBody>();
        var v = Vector3.Zero;
        foreach (var _ in col.Points)
        {
            // Without the null test, a car with no body of its own would match a collider that has
            // none either, and that contact would be lost.
            if (own != null && col.Collider.AttachedBody == own) continue;
            if (IsWheel(col.Collider) || IsWheel(col.ThisCollider)) continue;
            // v is a running total within one call and each pass adds that total again, so the
            // number of points weighs in: three points at speed 5 add 5 + 10 + 15 = 30.
            v += col.RelativeVelocity;
            sumImpactVelocity += Transform.InverseTransformDirection(v);
        }
    }

    protected override void OnFrame()
    {
        if (colAudio == null) return;
        if (masterMixer?.Group("collisions") is AudioMixerGroup g) colAudio.Output = g;
        float now = Time.ElapsedTime;
        if (now - lastTime >= interval)
        {
            // The sum counts for this one frame only; on the frames between two judgements the
            // speed is zero, so one crash does not start its sound again.
            localImpactVelocity = sumImpactVelocity;
            sumImpactVelocity = Vector3.Zero;
            // The shift of up to 0.04 s either way makes the next wait 0.06 to 0.14 s.
            lastTime = now + interval * Runtime.Random.Range(-intervalRand, intervalRand);
        }
        else localImpactVelocity = Vector3.Zero;

        impactSpeed = localImpactVelocity.Length();
        // With the default limits the volume starts at 0.4 just above 20, is 0.7 at 44 and is full
        // from 68 on: (68 - 20) / 80 + 0.4 = 1.
        if (impactSpeed > middleDamage && impactSpeed < greatDamage)
        {
            // Sources hold volumes within 0..1.
            colAudio.Volume = Math.Min(1f, (impactSpeed - middleDamage) / (greatDamage - middleDamage) + 0.4f);
            Play(Pick(middleSound));
            if (IsPlayerCar) Input.Rumble(colAudio.Volume * 0.7f, colAudio.Volume * 0.5f, 0.25f);
        }
        else if (impactSpeed > greatDamage)
        {
            colAudio.Volume = 1f;
            Play(Pick(greatSound));
            if (IsPlayerCar) Input.Rumble(1f, 0.8f, 0.45f);
        }
    }

    private void Play(AudioClip? clip)
    {
        // Pick returns null for an empty clip array; no sound starts then, but the caller still
        // rumbles.
        if (colAudio == null || clip == null) return;
        colAudio.Clip = clip;
        colAudio.Play();
    }

    private AudioClip? Pick(AudioClip[] clips) => clips.Length == 0 ? null : clips[Runtime.Random.Range(0, clips.Length)];

    // Traffic crashes into each other out of the player's hands: only the player's car shakes the pad.
    private bool IsPlayerCar => SceneObject.CompareTag("Player") || GetComponentInParent<RigidBody>()?.SceneObject.CompareTag("Player") == true;

    private static bool IsWheel(Collider c) => c.GetComponent<WheelCollider>() != null;
}
