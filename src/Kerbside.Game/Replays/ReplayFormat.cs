using System.IO.Compression;
using System.Text;

namespace Kerbside.Game.Replays;

/// <summary>
/// The replay file: little-endian, "KBRP", a format version (u16), then a Brotli-packed body: the build id, the
/// level's content hash, the level key, the seed, the store at the visit's start, the frame runs (a count, then what
/// changed since the run before), the clicks; and "END!" with the length of everything before it, so a file cut
/// off anywhere is known as such. The README describes it field by field.
/// </summary>
public static class ReplayFormat
{
    public static readonly byte[] Magic = "KBRP"u8.ToArray();
    public static readonly byte[] EndMark = "END!"u8.ToArray();
    public const ushort Version = 1;

    public const string CutOffMessage = "This replay file is incomplete (it was cut off) and cannot be played.";
    public const string NotReplayMessage = "This file is not a Kerbside replay.";
    public const string VersionMessage = "This replay was saved by another version of Kerbside and cannot be played.";
    public const string BuildMessage = "This replay was made by another build of Kerbside and cannot be played.";
    public const string LevelMessage = "The level has changed since this replay was made, so it cannot be played.";

    // Bits of a run's change mask: which parts differ from the run before.
    private const byte H = 1, V = 2, Tilt = 4, Wheel = 8, Flags = 16;

    public static byte[] Write(Replay r)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(r.BuildId);
            w.Write(r.ContentHash);
            w.Write(r.LevelKey);
            w.Write(r.Seed);
            w.Write7BitEncodedInt(r.StoreInts.Count);
            foreach (var (k, v) in r.StoreInts.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.Write(k); w.Write(v); }
            w.Write7BitEncodedInt(r.StoreFloats.Count);
            foreach (var (k, v) in r.StoreFloats.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.Write(k); w.Write(v); }

            var log = r.Log;
            w.Write7BitEncodedInt(log.RunCount);
            var prev = ReplayFrame.Idle;
            for (int i = 0; i < log.RunCount; i++)
            {
                var (f, n) = log.Run(i);
                w.Write7BitEncodedInt(n);
                byte mask = 0;
                if (!Same(f.Driving.Horizontal, prev.Driving.Horizontal)) mask |= H;
                if (!Same(f.Driving.Vertical, prev.Driving.Vertical)) mask |= V;
                if (!Same(f.Driving.TiltX, prev.Driving.TiltX)) mask |= Tilt;
                if (!Same(f.WheelSteer, prev.WheelSteer)) mask |= Wheel;
                if (f.Pedals != prev.Pedals || f.Driving.Jump != prev.Driving.Jump) mask |= Flags;
                w.Write(mask);
                if ((mask & H) != 0) w.Write(f.Driving.Horizontal);
                if ((mask & V) != 0) w.Write(f.Driving.Vertical);
                if ((mask & Tilt) != 0) w.Write(f.Driving.TiltX);
                if ((mask & Wheel) != 0) w.Write(f.WheelSteer);
                if ((mask & Flags) != 0) w.Write((byte)((byte)f.Pedals | (f.Driving.Jump ? 0x80 : 0)));
                prev = f;
            }
            w.Write7BitEncodedInt(log.Clicks.Count);
            foreach (var c in log.Clicks) { w.Write7BitEncodedInt(c.Frame); w.Write(c.Control); }
        }
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            using (var packer = new BrotliStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) body.WriteTo(packer);
            w.Write(EndMark);
            w.Write((uint)ms.Length - 4);
        }
        return ms.ToArray();
    }

    // Bitwise, so that a replay puts back exactly the value the world read.
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Reads a replay; a file that is not one, of another version or cut off throws with the player's message.</summary>
    public static Replay Read(byte[] bytes)
    {
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFileException(bytes.Length < Magic.Length && bytes.Length > 0 && Magic.AsSpan().StartsWith(bytes) ? CutOffMessage : NotReplayMessage);
        if (bytes.Length < 6) throw new ReplayFileException(CutOffMessage);
        ushort version = BitConverter.ToUInt16(bytes, 4);
        if (version != Version) throw new ReplayFileException(VersionMessage);
        // The end mark and the length before it: a file cut off or grown is not played.
        int tail = bytes.Length - 8;
        if (tail < 6 || !bytes.AsSpan(tail, 4).SequenceEqual(EndMark) || BitConverter.ToUInt32(bytes, tail + 4) != (uint)tail)
            throw new ReplayFileException(CutOffMessage);
        try
        {
            using var unpacked = new MemoryStream();
            using (var unpacker = new BrotliStream(new MemoryStream(bytes, 6, tail - 6), CompressionMode.Decompress)) unpacker.CopyTo(unpacked);
            unpacked.Position = 0;
            using var r = new BinaryReader(unpacked, Encoding.UTF8);
            var rp = new Replay
            {
                BuildId = r.ReadUInt64(),
                ContentHash = r.ReadUInt32(),
                LevelKey = r.ReadString(),
                Seed = r.ReadInt32(),
            };
            int ints = r.Read7BitEncodedInt();
            for (int i = 0; i < ints; i++) rp.StoreInts[r.ReadString()] = r.ReadInt32();
            int floats = r.Read7BitEncodedInt();
            for (int i = 0; i < floats; i++) rp.StoreFloats[r.ReadString()] = r.ReadSingle();
            int runs = r.Read7BitEncodedInt();
            var prev = ReplayFrame.Idle;
            for (int i = 0; i < runs; i++)
            {
                int n = r.Read7BitEncodedInt();
                byte mask = r.ReadByte();
                float h = (mask & H) != 0 ? r.ReadSingle() : prev.Driving.Horizontal;
                float v = (mask & V) != 0 ? r.ReadSingle() : prev.Driving.Vertical;
                float tilt = (mask & Tilt) != 0 ? r.ReadSingle() : prev.Driving.TiltX;
                float wheel = (mask & Wheel) != 0 ? r.ReadSingle() : prev.WheelSteer;
                var pedals = prev.Pedals;
                bool jump = prev.Driving.Jump;
                if ((mask & Flags) != 0)
                {
                    byte b = r.ReadByte();
                    pedals = (ReplayPedals)(b & 0x1F);
                    jump = (b & 0x80) != 0;
                }
                var f = new ReplayFrame(new Engine.Input.DrivingInput(h, v, jump, tilt), pedals, wheel);
                rp.Log.AddRun(f, n);
                prev = f;
            }
            int clicks = r.Read7BitEncodedInt();
            for (int i = 0; i < clicks; i++) rp.Log.AddClickAt(r.Read7BitEncodedInt(), r.ReadString());
            if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayFileException(CutOffMessage);
            return rp;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or ArgumentOutOfRangeException or IOException or InvalidDataException)
        {
            throw new ReplayFileException(CutOffMessage);
        }
    }
}
