/*
 * Holds the tallies and messages that CrashSafetyRun.Run fills in round by round; a loss or lock
 * refusal also adds a Problems entry, so either makes Clean false.
 */
namespace Kerbside.Bots;

/// <summary>What a crash-safety run saw.</summary>
public sealed class CrashSafetyReport
{
    public int Kills { get; set; }
    public int Restarts { get; set; }
    public int Loads { get; set; }
    public int Acknowledged { get; set; }
    public int UnacknowledgedKept { get; set; }
    public int Losses { get; set; }
    public int LockRefusals { get; set; }
    public List<string> Problems { get; } = new();
    public List<string> ErrorLines { get; } = new();

    public bool Clean => Losses == 0 && Problems.Count == 0 && ErrorLines.Count == 0;
}
