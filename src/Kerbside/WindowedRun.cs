using Kerbside.Game;

namespace Kerbside;

/// <summary>Runs the game in a window until it is closed.</summary>
internal static class WindowedRun
{
    public static int Run(LaunchOptions options, KerbsideGame game)
    {
        Console.Error.WriteLine("The window backend is not built yet.");
        return 1;
    }
}
