namespace Kerbside.Game.Replays;

/// <summary>
/// One visit of the gameplay scene, as much as it takes to run it again: the store as the visit began (which car,
/// level, mode, paint...), the random seed the visit started from, and the log of what the player did each frame.
/// The build and the level it was made on are kept too, since the same inputs drive another build or a changed
/// level somewhere else.
/// </summary>
public sealed class Replay
{
    public ulong BuildId;
    public uint ContentHash;
    /// <summary>"L1".."L10" for a career level, "Free" for free roam.</summary>
    public string LevelKey = "";
    public int Seed;
    public Dictionary<string, int> StoreInts = new(StringComparer.Ordinal);
    public Dictionary<string, float> StoreFloats = new(StringComparer.Ordinal);
    public ReplayLog Log = new();

    /// <summary>Frames are 1/60 s long.</summary>
    public const float FrameLength = 1f / 60f;

    public float Seconds => Log.FrameCount * FrameLength;
}
