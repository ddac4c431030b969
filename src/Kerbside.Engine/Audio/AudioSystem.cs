namespace Kerbside.Engine.Audio;

/// <summary>The mixer (groups by name: "Master", "Music", "Effects", "collisions") and the live sources.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);

    internal AudioSystem()
    {
        Master = AddGroup("Master", null);
        AddGroup("Music", Master);
        AddGroup("Effects", Master);
        AddGroup("collisions", _groups["Effects"]);
    }

    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioSource> Sources => _sources;
    public IReadOnlyDictionary<string, AudioMixerGroup> Groups => _groups;

    /// <summary>False when no sound device could be opened; everything runs, nothing is heard.</summary>
    public bool DeviceAvailable { get; set; }

    /// <summary>True while the game is paused in the background (sound paused).</summary>
    public bool Paused { get; set; }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent)
    {
        var g = new AudioMixerGroup(name, parent ?? (name == "Master" ? null : Master));
        _groups[name] = g;
        return g;
    }

    public AudioMixerGroup? Group(string name) => _groups.TryGetValue(name, out var g) ? g : null;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void Advance(float unscaledDelta)
    {
        if (Paused) return;
        // Advancing never adds or removes sources, so no copy of the list is needed on this per-frame path.
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(unscaledDelta);
    }
}
