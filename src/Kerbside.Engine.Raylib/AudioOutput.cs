/*
 * Turns the state of the engine's audio sources into raylib sounds. Play and one-shot events
 * arrive between updates: a play only flags the source's voice for restart, while a one-shot
 * starts at once on its own alias. Update then reconciles voices with the sources, setting volume,
 * pitch and pause state and freeing what has ended or gone. Both paths take aliases from a cache
 * holding one loaded sound per clip, so those sounds must outlive the aliases. Without a device,
 * no events are subscribed and Update and Dispose return early.
 */
using System.Numerics;
using Kerbside.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine.Raylib;

/// <summary>
/// Plays the engine's audio sources through the sound device: one sound per clip, an alias per source and per
/// one-shot so each has its own volume and pitch. Without a device it does nothing and the sources keep their state.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>
    /// Playing records what was last asked of the device, not whether sound is still coming out; a
    /// finished non-looping voice keeps it true and so is not started again. Restart stays set
    /// through a pause until the source may sound.
    /// </summary>
    private sealed class Voice { public Sound Sound; public bool Playing; public bool Seen; public bool Restart; }

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Sound Sound, AudioSource Source, float Volume)> _oneShots = new();
    private readonly List<AudioSource> _gone = new();
    private bool _paused;

    public bool Ready { get; }

    public AudioOutput(GameRuntime rt)
    {
        // The device probe logs loudly when there is no sound card (a virtual display); the game says it once, plainly.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        bool ready = false;
        QuietStderr.Run(() => { RL.InitAudioDevice(); ready = RL.IsAudioDeviceReady(); });
        Ready = ready;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        rt.Audio.DeviceAvailable = Ready;
        if (!Ready)
        {
            rt.Log.Info("No audio device was found: the game runs without sound.");
            return;
        }
        AudioSource.PlayStarted += OnPlay;
        AudioSource.OneShotStarted += OnOneShot;
    }

    /// <summary>
    /// A source without a voice yet needs no flag, because Update creates its voice with Restart
    /// taken from IsPlaying.
    /// </summary>
    private void OnPlay(AudioSource s) { if (_voices.TryGetValue(s, out var v)) v.Restart = true; }

    private void OnOneShot(AudioSource s, AudioClip clip, float volume)
    {
        if (clip.Samples.Length == 0) return;
        var alias = RL.LoadSoundAlias(ClipSound(clip));
        float vol = SourceVolume(s) * volume;
        RL.SetSoundVolume(alias, vol);
        RL.SetSoundPitch(alias, Math.Clamp(s.Pitch, 0.1f, 4f));
        RL.PlaySound(alias);
        _oneShots.Add((alias, s, volume));
    }

    /// <summary>
    /// Callers skip empty clips first. The samples are 32-bit floats in one channel, pinned only
    /// for the load, since raylib converts them into a buffer of its own.
    /// </summary>
    private Sound ClipSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            s = RL.LoadSoundFromWave(wave);
        }
        _clips[clip] = s;
        return s;
    }

    private Vector3 _listener;
    private bool _hasListener;

    /// <summary>
    /// Yields 0 to 1. A source with no output group is scaled by the master volume instead.
    /// Distance counts only when a listener was found by the last Update.
    /// </summary>
    private float SourceVolume(AudioSource s)
    {
        if (s.Mute) return 0;
        float v = Math.Clamp(s.Volume, 0, 1) * (s.Output?.EffectiveVolume ?? 1f);
        if (s.Output == null) v *= s.Runtime.Audio.Master.EffectiveVolume;
        if (s.SpatialBlend > 0 && _hasListener)
        {
            float d = Vector3.Distance(s.Transform.Position, _listener);
            // Full volume up to MinDistance, silence from MaxDistance, and between them inverse
            // distance times a linear fade that reaches zero at the far end. With a range of 2 to
            // 10 and d = 4 this is 2/4 * (1 - 2/8) = 0.375; a SpatialBlend of 0.5 then gives a
            // factor of 0.6875.
            float fall = d <= s.MinDistance ? 1 : d >= s.MaxDistance ? 0 : s.MinDistance / d * (1 - (d - s.MinDistance) / Math.Max(0.01f, s.MaxDistance - s.MinDistance));
            v *= 1 - s.SpatialBlend + s.SpatialBlend * Math.Clamp(fall, 0, 1);
        }
        return Math.Clamp(v, 0, 1);
    }

    public void Update(GameRuntime rt)
    {
        if (!Ready) return;
        var listener = rt.FindComponent<AudioListener>();
        _hasListener = listener != null;
        if (listener != null) _listener = listener.Transform.Position;
        bool paused = rt.Audio.Paused;

        foreach (var v in _voices.Values) v.Seen = false;
        foreach (var s in rt.Audio.Sources)
        {
            if (s.Clip == null || s.Clip.Samples.Length == 0) continue;
            if (!_voices.TryGetValue(s, out var v))
            {
                v = new Voice { Sound = RL.LoadSoundAlias(ClipSound(s.Clip)), Restart = s.IsPlaying };
                _voices[s] = v;
            }
            v.Seen = true;
            bool hold = paused && !s.IgnorePause;
            bool want = s.IsPlaying && !hold;
            RL.SetSoundVolume(v.Sound, SourceVolume(s));
            RL.SetSoundPitch(v.Sound, Math.Clamp(s.Pitch, 0.1f, 4f));
            if (want)
            {
                if (v.Restart) { RL.StopSound(v.Sound); RL.PlaySound(v.Sound); v.Restart = false; }
                else if (!v.Playing) RL.ResumeSound(v.Sound);
                // A looping source starts again when its sound runs out.
                if (!RL.IsSoundPlaying(v.Sound) && s.Loop) RL.PlaySound(v.Sound);
                v.Playing = true;
            }
            else if (v.Playing)
            {
                // A held voice keeps its position for ResumeSound, whereas a source that stopped
                // playing is rewound.
                if (hold) RL.PauseSound(v.Sound); else RL.StopSound(v.Sound);
                v.Playing = false;
            }
        }
        _gone.Clear();
        // Voices whose source was not seen in this pass are released here; their keys are removed
        // afterwards, so the dictionary is not changed while it is enumerated.
        foreach (var (s, v) in _voices) if (!v.Seen) { RL.StopSound(v.Sound); RL.UnloadSoundAlias(v.Sound); _gone.Add(s); }
        foreach (var s in _gone) _voices.Remove(s);

        if (paused != _paused)
        {
            foreach (var o in _oneShots) { if (paused) RL.PauseSound(o.Sound); else RL.ResumeSound(o.Sound); }
            _paused = paused;
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            // A paused sound also reports that it is not playing, so nothing is freed during a
            // pause. Walking backwards keeps RemoveAt from shifting entries still to be visited.
            if (!paused && !RL.IsSoundPlaying(o.Sound)) { RL.UnloadSoundAlias(o.Sound); _oneShots.RemoveAt(i); }
        }
    }

    public void Dispose()
    {
        // The static events are detached first, as they would otherwise keep this object reachable
        // and call it after the device closes. Aliases share their clip sound's sample data, so
        // they are unloaded before it.
        if (!Ready) return;
        AudioSource.PlayStarted -= OnPlay;
        AudioSource.OneShotStarted -= OnOneShot;
        foreach (var v in _voices.Values) RL.UnloadSoundAlias(v.Sound);
        foreach (var o in _oneShots) RL.UnloadSoundAlias(o.Sound);
        foreach (var s in _clips.Values) RL.UnloadSound(s);
        _voices.Clear(); _oneShots.Clear(); _clips.Clear();
        RL.CloseAudioDevice();
    }
}
