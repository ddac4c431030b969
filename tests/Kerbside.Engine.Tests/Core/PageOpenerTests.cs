using Kerbside.Engine.App;
namespace Kerbside.Engine.Tests.Core;

public class PageOpenerTests
{
    [Theory]
    [InlineData("planted", false)]   // a relative folder that leads from the working folder to a planted opener
    [InlineData("./planted", false)] // the same, spelt from "."
    [InlineData(".", false)]         // the working folder itself
    [InlineData("", false)]          // an empty entry means the working folder too
    [InlineData("real", true)]       // the real one, by its absolute path
    public void Opener_IsFoundOnlyInAbsolutePathFolders(string entry, bool found)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("kerbside-path-");
        try
        {
            // A planted opener and a real one, side by side in a temporary folder. The working folder stays as it is
            // (it is the whole process's); the planted one is reached from it by a relative path instead.
            var exec = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            foreach (var d in new[] { "planted", "real" })
            {
                var f = Path.Combine(dir.FullName, d, "xdg-open");
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                File.WriteAllText(f, "#!/bin/sh\n");
                File.SetUnixFileMode(f, exec);
            }
            var real = Path.Combine(dir.FullName, "real");
            var planted = Path.GetRelativePath(Environment.CurrentDirectory, Path.Combine(dir.FullName, "planted"));
            var path = entry switch { "planted" => planted, "./planted" => "./" + planted, "real" => real, _ => entry };
            if (entry.EndsWith("planted", StringComparison.Ordinal))
                Assert.True(!Path.IsPathRooted(path) && File.Exists(Path.Combine(path, "xdg-open")), $"{path} does not lead to the planted opener");
            Assert.Equal(found ? Path.Combine(real, "xdg-open") : null, AppServices.FindOnPath("xdg-open", path));
            // And a real folder after a bad entry is still reached.
            Assert.Equal(Path.Combine(real, "xdg-open"), AppServices.FindOnPath("xdg-open", path + Path.PathSeparator + real));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Opener_ThatIsNotExecutable_IsPassedOver()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("kerbside-path-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "xdg-open"), "not a program");
            Assert.Null(AppServices.FindOnPath("xdg-open", dir.FullName));
        }
        finally { dir.Delete(true); }
    }
}
