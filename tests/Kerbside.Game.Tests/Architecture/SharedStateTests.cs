using System.Reflection;
using System.Runtime.CompilerServices;
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Architecture;

/// <summary>
/// The test classes run side by side, each with its own game. A plain static field that the game writes is shared by
/// all of them, and one test's game then changes what another's sees (a flaky test, or a wrong one that passes).
/// What a game keeps belongs in a <see cref="RuntimeLocal{T}"/>; what a flow of control sets up before its game
/// starts, in an <see cref="AsyncLocal{T}"/>.
/// </summary>
public class SharedStateTests
{
    // Written once for the whole process, or process-wide by their nature; each with the reason.
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Kerbside.Engine.RuntimeLocalIds._last"] = "hands out slot numbers, under Interlocked",
        ["Kerbside.Engine.Audio.AudioSource.PlayStarted"] = "heard by the window's sound output only; window tests run alone",
        ["Kerbside.Engine.Audio.AudioSource.OneShotStarted"] = "heard by the window's sound output only; window tests run alone",
        ["Kerbside.Game.Content.CarModels._made"] = "made once per car and rim style, under a lock, from the catalogue alone; only read after",
        ["Kerbside.Game.Scenes.CityBuilder._made"] = "made once per seed, under a lock, from the layout alone; only read after",
        ["Kerbside.Game.Traffic.TrafficCarModels._merged"] = "merged once, under a lock, from the catalogue alone; only read after",
        ["Kerbside.Game.Menus.InputFile.UserPath"] = "set once by the executable before the game starts",
        ["Kerbside.Bots.SoakPlayer.Avoid"] = "filled where it is declared, only read",
        ["Kerbside.Bots.SoakPlayer.Journeys"] = "filled where it is declared, only read",
    };

    private static readonly Type[] MutableCollections =
        { typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>) };

    [Fact]
    public void GameAndEngine_KeepNoStaticThatOneGameWritesAndAnotherReads()
    {
        var assemblies = new[] { typeof(GameRuntime).Assembly, typeof(KerbsideGame).Assembly, typeof(Bots.SoakPlayer).Assembly };
        var shared = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsEnum)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsDefined(typeof(ThreadStaticAttribute)) && IsShared(f))
                .Select(f => $"{t.FullName}.{Name(f)}"))
            .Where(name => !Allowed.ContainsKey(name))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(shared.Count == 0, "static state shared by every game in the process (hold it in a RuntimeLocal): " + string.Join(", ", shared));
    }

    [Fact]
    public void NoCode_ChangesTheProcesssWorkingFolder()
    {
        // The working folder is the process's, not a game's: a test that moves it moves it under every other test
        // running beside it (a relative path then reads or writes somewhere else).
        var movers = new[] { "src", "tests", "tools" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, d), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => System.Text.RegularExpressions.Regex.IsMatch(File.ReadAllText(f), @"CurrentDirectory\s*=[^=]|SetCurrentDirectory\s*\("))
            .Select(f => Path.GetRelativePath(RepoPaths.Root, f))
            .ToList();
        Assert.True(movers.Count == 0, "change the process's working folder (pass the folder instead): " + string.Join(", ", movers));
    }

    private static bool IsShared(FieldInfo f)
    {
        if (!f.IsInitOnly) return true;
        var type = f.FieldType;
        return type.IsGenericType && MutableCollections.Contains(type.GetGenericTypeDefinition());
    }

    // An auto-property's or an event's field carries the compiler's name; report the member's.
    private static string Name(FieldInfo f) =>
        f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
}
