using System.Numerics;
using System.Text;

namespace Kerbside.Game.Progress;

/// <summary>
/// The poses of a car through one run, sampled at a fixed rate of the run's clock (timer units), and the small
/// versioned file they are kept in. Reading refuses anything that is not whole and of this version.
/// </summary>
public sealed class GhostTrack
{
    public const int Version = 1;
    private static readonly byte[] Magic = "KGHO"u8.ToArray();
    private const int SampleBytes = 7 * sizeof(float);
    /// <summary>Far more than any run needs (an hour at 15 samples a second); a count above it is a damaged file.</summary>
    public const int MaxSamples = 60 * 60 * 15;

    private readonly List<Pose> _samples;

    public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

    public GhostTrack(string key, int car, float interval, int capacity = 0)
    {
        Key = key;
        Car = car;
        Interval = interval;
        _samples = new List<Pose>(capacity);
    }

    /// <summary>The record key of the level the run was driven on ("L3").</summary>
    public string Key { get; }
    /// <summary>The garage index of the car that drove it.</summary>
    public int Car { get; }
    /// <summary>Timer units between samples.</summary>
    public float Interval { get; }
    public int Count => _samples.Count;
    /// <summary>The run's clock at the last sample.</summary>
    public float Duration => Math.Max(0, _samples.Count - 1) * Interval;
    public Pose this[int i] => _samples[i];

    public void Add(Vector3 position, Quaternion rotation)
    {
        if (_samples.Count < MaxSamples) _samples.Add(new Pose(position, rotation));
    }

    public void Clear() => _samples.Clear();

    /// <summary>The pose at clock <paramref name="units"/>, between the two samples around it.</summary>
    public Pose At(float units)
    {
        if (_samples.Count == 0) return new Pose(Vector3.Zero, Quaternion.Identity);
        float f = Math.Max(0, units) / Interval;
        int i = (int)f;
        if (i >= _samples.Count - 1) return _samples[^1];
        float t = f - i;
        var a = _samples[i];
        var b = _samples[i + 1];
        return new Pose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream(64 + _samples.Count * SampleBytes);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)Version);
            w.Write(Key);
            w.Write(Car);
            w.Write(Interval);
            w.Write(_samples.Count);
            foreach (var s in _samples)
            {
                w.Write(s.Position.X); w.Write(s.Position.Y); w.Write(s.Position.Z);
                w.Write(s.Rotation.X); w.Write(s.Rotation.Y); w.Write(s.Rotation.Z); w.Write(s.Rotation.W);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Reads a track for <paramref name="expectedKey"/>; null with the reason in <paramref name="problem"/> when the bytes are not one.</summary>
    public static GhostTrack? FromBytes(byte[] bytes, string expectedKey, out string problem)
    {
        problem = "";
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) { problem = "it is not a ghost file"; return null; }
            int version = r.ReadUInt16();
            if (version != Version) { problem = $"it is of version {version}, this game reads version {Version}"; return null; }
            string key = r.ReadString();
            if (key != expectedKey) { problem = $"it belongs to {key}, not {expectedKey}"; return null; }
            int car = r.ReadInt32();
            float interval = r.ReadSingle();
            int count = r.ReadInt32();
            if (!(interval > 0 && interval < 600) || count < 1 || count > MaxSamples || car < 0)
            { problem = "its header is damaged"; return null; }
            if (r.BaseStream.Length - r.BaseStream.Position != (long)count * SampleBytes)
            { problem = $"it should hold {count} poses but is {(r.BaseStream.Length - r.BaseStream.Position < (long)count * SampleBytes ? "cut short" : "longer")}"; return null; }
            var track = new GhostTrack(key, car, interval, count);
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                float len = q.Length();
                if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(len) || len < 0.5f || len > 1.5f)
                { problem = $"pose {i} is damaged"; return null; }
                track.Add(p, Quaternion.Normalize(q));
            }
            return track;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or ArgumentException)
        {
            problem = "it is cut short or damaged";
            return null;
        }
    }
}
