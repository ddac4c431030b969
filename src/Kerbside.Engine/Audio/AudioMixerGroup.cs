namespace Kerbside.Engine.Audio;

/// <summary>A mixer group with its own volume; a source's loudness is its volume times its group's chain.</summary>
public sealed class AudioMixerGroup
{
    public AudioMixerGroup(string name, AudioMixerGroup? parent = null)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public float Volume { get; set; } = 1f;
    public bool Muted { get; set; }

    public float EffectiveVolume => Muted ? 0 : Math.Clamp(Volume, 0, 1) * (Parent?.EffectiveVolume ?? 1f);
}
