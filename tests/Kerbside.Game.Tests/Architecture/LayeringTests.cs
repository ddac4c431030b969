using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Kerbside.Game.Tests.Architecture;

/// <summary>The projects depend on each other one way, and the two outside libraries stay behind their layer.</summary>
public class LayeringTests
{
    private static readonly string[] Watched = { "Jitter2", "Raylib-cs" };

    public static TheoryData<string, string, string[]> Layers => new()
    {
        { "Kerbside.Engine", "src/Kerbside.Engine", new[] { "Jitter2" } },
        { "Kerbside.Engine.Raylib", "src/Kerbside.Engine.Raylib", new[] { "Kerbside.Engine", "Raylib-cs" } },
        { "Kerbside.Game", "src/Kerbside.Game", new[] { "Kerbside.Engine" } },
        { "Kerbside", "src/Kerbside", new[] { "Kerbside.Engine", "Kerbside.Engine.Raylib", "Kerbside.Game" } },
        { "Kerbside.Bots.Core", "tools/Kerbside.Bots.Core", new[] { "Kerbside.Engine", "Kerbside.Game" } },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void BuiltAssembly_ReferencesOnlyTheLayersBelowIt(string assembly, string project, string[] expected)
    {
        string dll = Path.Combine(RepoPaths.Root, project, "bin", RepoPaths.Configuration, "net10.0", assembly + ".dll");
        Assert.True(File.Exists(dll), $"{dll} is not built; build the solution first.");
        using var pe = new PEReader(File.OpenRead(dll));
        var md = pe.GetMetadataReader();
        var refs = md.AssemblyReferences
            .Select(h => md.GetString(md.GetAssemblyReference(h).Name))
            .Where(n => n.StartsWith("Kerbside", StringComparison.Ordinal) || Watched.Contains(n))
            .Order(StringComparer.Ordinal);
        Assert.Equal(expected.Order(StringComparer.Ordinal), refs);
    }

    /// <summary>
    /// A referenced assembly only shows what the code happens to use; this shows what it could use. The game
    /// project is built once more, into a scratch folder, with one extra source file: a line naming the physics or
    /// the drawing library must not compile there.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void GameProjectLine_UsingPhysicsOrDrawingLibrary_FailsToCompile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbside-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The same build compiles with a line that goes through the engine, so a failure below is the layering.
            var (ok, output) = BuildGameWith(dir, "namespace Kerbside.Game; internal static class LayeringProbe { public static object Make() => new Kerbside.Engine.Scenes.SceneObject(\"x\"); }");
            Assert.True(ok, "the control probe should compile:\n" + output);

            (ok, output) = BuildGameWith(dir, """
                namespace Kerbside.Game;
                internal static class LayeringProbe
                {
                    public static object Physics() => new Jitter2.World();
                    public static object Drawing() => Raylib_cs.Raylib.GetFPS();
                }
                """);
            Assert.False(ok, "a game line reached a library below the engine:\n" + output);
            Assert.Contains("'Jitter2'", output);
            Assert.Contains("'Raylib_cs'", output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Builds the game project with one more source file, writing only under <paramref name="dir"/>.</summary>
    private static (bool Ok, string Output) BuildGameWith(string dir, string source)
    {
        string probe = Path.Combine(dir, "LayeringProbe.cs");
        File.WriteAllText(probe, source);
        string outDir = Path.Combine(dir, "out") + Path.DirectorySeparatorChar;
        // Read by every project of the build before its paths are worked out; only the game takes it up, so the
        // engine it references is still found where the solution built it.
        string targets = Path.Combine(dir, "probe.targets");
        File.WriteAllText(targets, $"""
            <Project>
              <PropertyGroup Condition="'$(MSBuildProjectName)' == 'Kerbside.Game'">
                <OutputPath>{outDir}</OutputPath>
                <IntermediateOutputPath>{outDir}obj{Path.DirectorySeparatorChar}</IntermediateOutputPath>
              </PropertyGroup>
              <ItemGroup Condition="'$(MSBuildProjectName)' == 'Kerbside.Game'">
                <Compile Include="{probe}" />
              </ItemGroup>
            </Project>
            """);
        string game = Path.Combine(RepoPaths.Root, "src", "Kerbside.Game", "Kerbside.Game.csproj");
        // The referenced projects are already built by the solution; building them again here would race the
        // running tests for their output files, so only the game is compiled, into the scratch folder.
        return Run("dotnet", "build", game, "--no-restore", "-nologo", "-v:q", "-c", RepoPaths.Configuration,
            "-p:BuildProjectReferences=false", $"-p:CustomBeforeMicrosoftCommonTargets={targets}");
    }

    private static (bool Ok, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit();
        return (p.ExitCode == 0, output);
    }
}
