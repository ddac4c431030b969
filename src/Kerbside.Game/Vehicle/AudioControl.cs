/*
 * Gathers the object's audio sources once on the first frame, then remixes them every frame while
 * the car is controlled. Sources are addressed by position, so the order in which they sit on the
 * object decides which sound each one carries. The last seen control state is kept between frames,
 * so taking or leaving the car starts or stops them all once.
 */
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Vehicle;

#pragma warning disable CS0169, IDE0051, CS0414 // mixing levels kept as configuration names; not read

/// <summary>
/// Mixes the car's four sources from the gearbox and the wheels: engine note, skid while any wheel skids,
/// rolling noise that follows speed, and a suspension bump.
/// </summary>
public sealed class AudioControl : Component
{
    public car? car1;
    public GearBox? GB;
    public skidMarks[] SM = Array.Empty<skidMarks>();
    public AudioSystem? masterMixer;
    public float maxPitch = 2.4f;
    private float maxEngineLevel, maxSkidLevel, maxRollLevel, EngineLevel, SkidLevel, RollLevel, enginePitch;
    private float procentPitch;
    private AudioSource[] aSources = Array.Empty<AudioSource>();
    private bool skidPlay;
    private bool oldConrolled;

    internal IReadOnlyList<AudioSource> Sources => aSources;

    protected override void OnFirstFrame()
    {
        aSources = SceneObject.GetComponents<AudioSource>().ToArray();
        bool on = car1 != null && car1.controlled;
        foreach (var s in aSources) { if (on) s.Play(); else s.Stop(); }
        oldConrolled = on;
    }

    protected override void OnFrame()
    {
        skidPlay = false;
        if (car1 == null) return;
        // The four sources are engine, skid, rolling and bump; a car with fewer is left silent.
        if (car1.controlled && GB != null && aSources.Length >= 4)
        {
            // Pitch gained per unit of speed: with maxPitch 2.4 it is 0.014, so speed 50.7
            // truncates to 50 and gives 1.7. Nothing caps it above speed 100.
            procentPitch = (maxPitch - 1) / 100f;
            var roll = aSources[2];
            roll.Pitch = procentPitch * MathF.Truncate(GB.speed) + 1;
            // Volume follows speed only below 14; from there up it keeps the last value written.
            if (GB.speed / 20f < 0.7f) roll.Volume = GB.speed / 20f;

            var engine = aSources[0];
            engine.Pitch = GB.currentPitch * 0.5f;
            // Moves 0.05 per frame, not per second, so the fade's duration depends on frame rate.
            if (!GB.shiftinGear && engine.Volume < GB.currentPitch) engine.Volume = Math.Min(1f, engine.Volume + 0.05f);
            if (GB.shiftinGear && engine.Volume > 0.2f) engine.Volume -= 0.05f;

            foreach (var w in SM)
                if (w != null && w.skid) { skidPlay = true; break; }
            // Play is called only when silent, so a continuing skid does not restart the clip.
            if (skidPlay) { if (!aSources[1].IsPlaying) aSources[1].Play(); }
            else aSources[1].Stop();

            // If several wheels bump in one frame, the last in SM sets volume and pitch.
            foreach (var w in SM)
            {
                if (w == null || !w.bump) continue;
                aSources[3].Volume = Math.Clamp(w.bumpVolume, 0, 1);
                aSources[3].Pitch = w.bumpPitch;
                if (!aSources[3].IsPlaying) aSources[3].Play();
            }
        }
        if (car1.controlled != oldConrolled)
            foreach (var s in aSources) { if (car1.controlled) s.Play(); else s.Stop(); }
        oldConrolled = car1.controlled;
    }

    public float Procents(float value, float procents) => value / 100f * procents;

    /// <summary>
    /// Whole percent, truncated: 45 of 200 gives 22.
    /// </summary>
    public float ProcentOfValue(float firstValue, float secondValue) => MathF.Truncate(firstValue / (secondValue / 100f));
}
