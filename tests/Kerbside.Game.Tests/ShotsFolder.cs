namespace Kerbside.Game.Tests;

/// <summary>Where the window tests leave their pictures: the folder in KERBSIDE_SHOTS, else one in the temporary folder.</summary>
public static class ShotsFolder
{
    /// <summary>The folder, made if it is missing.</summary>
    public static string Ensure()
    {
        string dir = Environment.GetEnvironmentVariable("KERBSIDE_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "kerbside-shots");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
