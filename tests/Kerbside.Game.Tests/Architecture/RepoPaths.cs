namespace Kerbside.Game.Tests.Architecture;

/// <summary>The checkout the tests were built from, and the build configuration they run in.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>"Debug" or "Release": the name of the folder the test assembly was built into.</summary>
    public static string Configuration { get; } =
        new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) return d.FullName;
        throw new InvalidOperationException($"No Kerbside.slnx above {AppContext.BaseDirectory}.");
    }
}
