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

    /// <summary>
    /// After the world was put back from a checkpoint: the sources listed are again those live in it (the list is not
    /// part of the world, and a source put back as not yet live would otherwise stay listed after its scene has gone).
    /// </summary>
    internal void Resync(GameRuntime rt)
    {
        // Objects made after the checkpoint are no longer in the world, though their sources still count as live.
        var live = new HashSet<AudioSource>(ReferenceEqualityComparer.Instance);
        foreach (var o in rt.AllObjects)
            foreach (var c in o.ComponentList)
                if (c is AudioSource { Live: true, IsDestroyed: false } s) live.Add(s);
        _sources.RemoveAll(s => !live.Contains(s));
        foreach (var s in live) if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Advance(float unscaledDelta)
    {
        if (Paused) return;
        // Advancing never adds or removes sources, so no copy of the list is needed on this per-frame path.
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(unscaledDelta);
    }
}
