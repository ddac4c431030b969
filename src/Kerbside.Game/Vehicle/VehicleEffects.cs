using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Content;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Gives a city car (a vehicle controller on wheel colliders) the kit's engine note, tyre squeal, rolling noise,
/// bump thuds, skid marks and crash sounds, from the same clips, mark strip and crash logic the kit car uses.
/// Put it on the car's root, next to its rigid body.
/// </summary>
public sealed class VehicleEffects : Component
{
    /// <summary>Sideways slip at or above which a wheel skids, and forward slip at which it spins up.</summary>
    public float skidAt = 0.2f, spinAt = 0.6f; // slip angle in radians; forward slip ratio
    public float markWidth = 0.11f;
    public Color markColor = new(0.04f, 0.04f, 0.04f, 0.7f);
    /// <summary>Revs at which the engine note reaches its top pitch; below it the note follows speed through the gears.</summary>
    public float maxRpm = 7000f;
    public float idlePitch = 0.5f, topPitch = 1.2f;
    /// <summary>Suspension-force drops (newtons, frame to frame) for the weakest and the hardest bump.</summary>
    public float bumpMinForce = 4000f, bumpMaxForce = 18000f;
    /// <summary>Summed impact speeds (m/s) of a medium and a heavy crash, as on the kit car.</summary>
    public float crashMedium = 5f, crashHeavy = 35f;

    private VehicleController? controller;
    private RigidBody? body;
    private WheelCollider[] wheels = Array.Empty<WheelCollider>();
    private SkidMarkStrip[] strips = Array.Empty<SkidMarkStrip>();
    private float[] lastForce = Array.Empty<float>();
    private AudioSource? engine, squeal, rolling, thud;

    internal bool Skidding { get; private set; }
    // A mark lies for five seconds (its strip's default life), so a slide that long on every wheel is the most
    // there can be at once.
    private const int ReservedMarkFrames = 5 * 60;
    internal AudioSource? Engine => engine;

    protected override void OnFirstFrame()
    {
        controller = GetComponent<VehicleController>();
        body = GetComponent<RigidBody>();
        wheels = GetComponentsInChildren<WheelCollider>().ToArray();
        strips = wheels.Select(_ => new SkidMarkStrip()).ToArray();
        lastForce = new float[wheels.Length];
        // Marks for every wheel skidding as long as a mark lies, made now rather than in the middle of a slide.
        MarkSweeper.For(Runtime).Reserve(wheels.Length * ReservedMarkFrames);

        var sound = new SceneObject("EffectsSound", SceneObject);
        engine = Source(sound, CarSounds.EngineLoop, 0.6f, true);
        squeal = Source(sound, CarSounds.TyreSqueal, 0.5f, true);
        rolling = Source(sound, CarSounds.RollingNoise, 0f, true);
        thud = Source(sound, CarSounds.BumpThud, 0.3f, false);
        engine.Play();
        rolling.Play();

        if (GetComponent<collisionSound>() == null)
        {
            var crash = SceneObject.AddComponent<collisionSound>();
            crash.middleSound = CarSounds.CrashMediumSet;
            crash.greatSound = CarSounds.CrashHeavySet;
            crash.masterMixer = Runtime.Audio;
            crash.middleDamage = crashMedium;
            crash.greatDamage = crashHeavy;
        }
    }

    protected override void OnFrame()
    {
        if (engine == null || squeal == null || rolling == null || thud == null) return;
        float kmh = controller?.SpeedKmh ?? (body?.Velocity.Length() ?? 0) * 3.6f;

        // Engine: revs when the controller reports them, else a sweep through each 30 km/h of speed.
        float rev = controller != null && controller.engineRpm > 0
            ? Math.Clamp(controller.engineRpm / maxRpm, 0, 1)
            : (kmh % 30f) / 30f * Math.Min(1, kmh / 10f);
        engine.Pitch = idlePitch + (topPitch - idlePitch) * rev;
        float throttle = controller?.throttleInput ?? 0;
        engine.Volume = MathUtil.Lerp(engine.Volume, 0.45f + 0.45f * Math.Clamp(throttle, 0, 1), 5 * Time.DeltaTime);

        rolling.Pitch = 1 + 0.014f * MathF.Truncate(kmh);
        rolling.Volume = Math.Min(kmh / 20f, 0.7f);

        bool skidding = false;
        for (int k = 0; k < wheels.Length; k++)
        {
            var w = wheels[k];
            bool grounded = w.GetGroundHit(out var hit);
            if (!grounded) hit = default;
            float drop = lastForce[k] - hit.Force;
            lastForce[k] = hit.Force;
            float bump = skidMarks.BumpStrength(drop, bumpMinForce, bumpMaxForce);
            if (bump > 0)
            {
                thud.Volume = 0.2f + 0.4f * bump;
                thud.Pitch = 0.6f + 0.6f * bump;
                if (!thud.IsPlaying) { thud.Play(); Input.Rumble(0.2f * bump, 0.55f * bump, 0.12f); }
            }
            bool skids = grounded && (Math.Abs(hit.SidewaysSlip) >= skidAt || Math.Abs(hit.ForwardSlip) >= spinAt);
            if (skids)
            {
                skidding = true;
                strips[k].Lay(hit.Point, MathUtil.Euler(w.Transform.EulerAngles), markWidth, markColor);
            }
            else strips[k].End();
        }
        Skidding = skidding;
        if (skidding) { if (!squeal.IsPlaying) squeal.Play(); }
        else squeal.Stop();
    }

    private static AudioSource Source(SceneObject o, AudioClip clip, float volume, bool loop)
    {
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        s.SpatialBlend = 0.7f;
        return s;
    }
}
