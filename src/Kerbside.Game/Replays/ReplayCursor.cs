namespace Kerbside.Game.Replays;

/// <summary>Where a reader stands in a <see cref="ReplayLog"/>.</summary>
public struct ReplayCursor
{
    public int Run;
    public int FirstFrame;
}
