namespace Kerbside.Engine.Audio;

/// <summary>Mono 32-bit float samples made at start-up (no audio files).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    internal object? BackendHandle { get; set; }
}
