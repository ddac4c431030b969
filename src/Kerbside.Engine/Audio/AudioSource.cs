namespace Kerbside.Engine.Audio;

/// <summary>
/// Plays a clip (looped or once) and one-shots, at a volume and pitch, through a mixer group, optionally fading
/// with distance from the listener. Without an audio device the state (playing, time) is still kept.
/// </summary>
public sealed class AudioSource : Component
{
    // Room for a few at once from the start, so the first crash or horn grows nothing.
    private readonly List<(AudioClip Clip, float Volume, double Started)> _oneShots = new(4);

    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public bool PlayOnActivate;
    public AudioMixerGroup? Output;

    /// <summary>0 = flat (UI, music); 1 = falls off with distance from the listener.</summary>
    public float SpatialBlend;
    public float MinDistance = 2f;
    public float MaxDistance = 80f;

    /// <summary>Keeps playing while game time is paused by the focus pause (music does).</summary>
    public bool IgnorePause;

    public bool IsPlaying { get; private set; }

    /// <summary>Play position in seconds.</summary>
    public float PlayTime { get; set; }

    internal IReadOnlyList<(AudioClip Clip, float Volume, double Started)> OneShots => _oneShots;

    /// <summary>How many one-shots were started (for tests).</summary>
    public int OneShotCount { get; private set; }
    public AudioClip? LastOneShot { get; private set; }

    /// <summary>How many times <see cref="Play"/> started the clip (for tests).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        PlayTime = 0;
        PlayCount++;
        PlayStarted?.Invoke(this);
    }

    public void Stop() { IsPlaying = false; PlayTime = 0; }
    public void Pause() => IsPlaying = false;
    public void UnPause() { if (Clip != null) IsPlaying = true; }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        _oneShots.Add((clip, volumeScale, Runtime.Time.UnscaledTimeExact));
        OneShotCount++;
        LastOneShot = clip;
        OneShotStarted?.Invoke(this, clip, volumeScale);
    }

    /// <summary>Advances play position (headless) and drops finished one-shots.</summary>
    internal void Advance(float dt)
    {
        if (IsPlaying && Clip != null)
        {
            PlayTime += dt * Math.Max(0.01f, Pitch);
            if (PlayTime >= Clip.Length)
            {
                if (Loop) PlayTime %= Math.Max(0.001f, Clip.Length);
                else { IsPlaying = false; PlayTime = 0; }
            }
        }
        double now = Runtime.Time.UnscaledTimeExact;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (now - _oneShots[i].Started > _oneShots[i].Clip.Length) _oneShots.RemoveAt(i);
    }

    /// <summary>Raised for the backend, which starts the actual sound.</summary>
    internal static event Action<AudioSource>? PlayStarted;
    internal static event Action<AudioSource, AudioClip, float>? OneShotStarted;

    protected override void OnActivate()
    {
        Runtime.Audio.Register(this);
        if (PlayOnActivate) Play();
    }

    protected override void OnDeactivate()
    {
        Runtime.Audio.Unregister(this);
        IsPlaying = false;
    }

    internal object? BackendHandle { get; set; }
}
