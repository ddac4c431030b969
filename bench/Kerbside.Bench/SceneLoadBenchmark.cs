using System.Diagnostics;
using Kerbside.Game;

namespace Kerbside.Bench;

/// <summary>
/// Each scene of the game built headless (its builders, components and first frame), the first time and again;
/// and the managed heap after the gameplay scene is loaded and after it has been reloaded five more times, which
/// must not grow (a leak across scene switches would show here first).
/// </summary>
public sealed class SceneLoadBenchmark : IBenchmark
{
    private static readonly string[] SceneNames = { "Splash", "MainMenu", "LevelSelection", "ModeSelection", "Gameplay" };
    private const int Reloads = 5;

    public string Name => "SceneLoad";

    public void Run(BenchReport report)
    {
        using var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 1);
        game.Prefs.SetInt("SelectedLevel", 1);
        game.Prefs.SetInt("SelectedVehicle", 0);
        // The splash makes the persistent loader, music and ads once, as a normal start does.
        var first = new Dictionary<string, double>();
        foreach (var name in SceneNames) first[name] = Load(game, name);
        var again = new Dictionary<string, List<double>>();
        for (int round = 0; round < 3; round++)
            foreach (var name in SceneNames)
            {
                if (!again.TryGetValue(name, out var list)) again[name] = list = new List<double>();
                list.Add(Load(game, name));
            }
        foreach (var name in SceneNames)
        {
            report.Add($"load \"{name}\" (first)", first[name], "ms");
            report.Add($"load \"{name}\" (again, median of 3)", BenchReport.Median(again[name].ToArray()), "ms");
        }

        Load(game, "Gameplay");
        game.Step(60);
        long loaded = Heap();
        for (int i = 0; i < Reloads; i++)
        {
            Load(game, "MainMenu");
            Load(game, "Gameplay");
            game.Step(60);
        }
        long reloaded = Heap();
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(120);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;
        int errors = game.Log.Errors.Count();
        report.Add("managed heap, Gameplay loaded", loaded / 1048576.0, "MB");
        report.Add($"managed heap, after {Reloads} more loads of it", reloaded / 1048576.0, "MB");
        report.Add("heap after reloads / after first load", reloaded / (double)loaded, "x", goalMax: 1.1);
        report.Add("allocated per frame, Gameplay running headless", perFrame, "B");
        report.Add("error lines while loading", errors, "", goalMax: 0);
    }

    private static double Load(KerbsideGame game, string name)
    {
        long t0 = Stopwatch.GetTimestamp();
        game.LoadScene(name);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (game.ActiveSceneName != name) throw new InvalidOperationException($"Asked for \"{name}\", the game shows \"{game.ActiveSceneName}\".");
        return ms;
    }

    private static long Heap()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
