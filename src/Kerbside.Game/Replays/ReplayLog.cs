namespace Kerbside.Game.Replays;

/// <summary>
/// A visit's frames, run-length coded: equal frames in a row are kept once with their count, and the clicks on
/// controls are kept beside them with the frame they came in. The buffers are sized for a long drive up front, so
/// recording a frame allocates nothing.
/// </summary>
public sealed class ReplayLog
{
    private ReplayFrame[] _values;
    private int[] _lengths;
    private readonly List<ReplayClick> _clicks = new();

    public ReplayLog(int runCapacity = 16384)
    {
        _values = new ReplayFrame[Math.Max(1, runCapacity)];
        _lengths = new int[_values.Length];
    }

    /// <summary>Frames recorded.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Runs of equal frames.</summary>
    public int RunCount { get; private set; }

    public IReadOnlyList<ReplayClick> Clicks => _clicks;

    public void Append(in ReplayFrame frame)
    {
        if (RunCount > 0 && _values[RunCount - 1] == frame) _lengths[RunCount - 1]++;
        else
        {
            if (RunCount == _values.Length)
            {
                Array.Resize(ref _values, _values.Length * 2);
                Array.Resize(ref _lengths, _lengths.Length * 2);
            }
            _values[RunCount] = frame;
            _lengths[RunCount] = 1;
            RunCount++;
        }
        FrameCount++;
    }

    /// <summary>A click on <paramref name="control"/> in the frame about to be appended.</summary>
    public void AddClick(string control) => _clicks.Add(new ReplayClick(FrameCount, control));

    public void AddRun(in ReplayFrame frame, int length)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length));
        for (int i = 0; i < length; i++) Append(frame);
    }

    internal void AddClickAt(int frame, string control) => _clicks.Add(new ReplayClick(frame, control));

    public (ReplayFrame Frame, int Length) Run(int index) => (_values[index], _lengths[index]);

    /// <summary>Reads frames in order without searching: keep one cursor per playback and move it forwards.</summary>
    public ReplayFrame FrameAt(int frame, ref ReplayCursor cursor)
    {
        if (frame < cursor.FirstFrame) cursor = default;
        while (cursor.Run < RunCount && frame >= cursor.FirstFrame + _lengths[cursor.Run])
        {
            cursor.FirstFrame += _lengths[cursor.Run];
            cursor.Run++;
        }
        return cursor.Run < RunCount ? _values[cursor.Run] : ReplayFrame.Idle;
    }
}
