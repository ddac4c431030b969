namespace Kerbside.Bots;

/// <summary>How a level or job ended for the autopilot.</summary>
public static class AutopilotResults
{
    public const string Completed = "completed";
    public const string Failed = "failed";
    public const string TimeUp = "time up";
    public const string GaveUp = "gave up";
    public const string NotFound = "not found";
}
