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
    /// A referenced assembly only shows what the code happens to use; this shows what it could use. A project that
    /// references the game gets neither the physics library nor the drawing library to compile against.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void GameProjectLine_UsingPhysicsOrDrawingLibrary_FailsToCompile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbside-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string game = Path.Combine(RepoPaths.Root, "src", "Kerbside.Game", "Kerbside.Game.csproj");
            File.WriteAllText(Path.Combine(dir, "Probe.csproj"), $"""
                <Project Sdk="Microsoft.NET.Sdk">
                  <PropertyGroup>
                    <TargetFramework>net10.0</TargetFramework>
                    <Nullable>enable</Nullable>
                  </PropertyGroup>
                  <ItemGroup>
                    <ProjectReference Include="{game}" />
                  </ItemGroup>
                </Project>
                """);

            // The same project compiles with a line that goes through the engine, so a failure below is the layering.
            File.WriteAllText(Path.Combine(dir, "Probe.cs"),
                "public static class Probe { public static object Make() => new Kerbside.Engine.Scenes.SceneObject(\"x\"); }");
            var (ok, output) = Build(dir);
            Assert.True(ok, "the control probe should compile:\n" + output);

            File.WriteAllText(Path.Combine(dir, "Probe.cs"), """
                public static class Probe
                {
                    public static object Physics() => new Jitter2.World();
                    public static object Drawing() => Raylib_cs.Raylib.GetFPS();
                }
                """);
            (ok, output) = Build(dir);
            Assert.False(ok, "a game-side line reached a library below the engine:\n" + output);
            Assert.Contains("'Jitter2'", output);
            Assert.Contains("'Raylib_cs'", output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static (bool Ok, string Output) Build(string dir)
    {
        // The referenced projects are already built by the solution; building them again here would race the
        // running tests for their output files.
        var psi = new ProcessStartInfo("dotnet", $"build \"{dir}\" -p:BuildProjectReferences=false -c {RepoPaths.Configuration} -nologo -v:q")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit();
        return (p.ExitCode == 0, output);
    }
}
