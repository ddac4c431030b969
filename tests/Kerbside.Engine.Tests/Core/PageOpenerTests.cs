using Kerbside.Engine.App;
namespace Kerbside.Engine.Tests.Core;

public class PageOpenerTests
{
    [Theory]
    [InlineData(".", false)]           // the working folder, spelt out
    [InlineData("", false)]            // an empty entry means the working folder too
    [InlineData("planted", false)]     // a relative folder
    [InlineData("ABS", true)]          // the real one, by its absolute path
    public void Opener_IsFoundOnlyInAbsolutePathFolders(string entry, bool found)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("kerbside-path-");
        var cwd = Environment.CurrentDirectory;
        try
        {
            // A planted opener in the working folder and in a relative one, and a real one elsewhere.
            Environment.CurrentDirectory = dir.FullName;
            var exec = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            foreach (var d in new[] { dir.FullName, Path.Combine(dir.FullName, "planted"), Path.Combine(dir.FullName, "real") })
            {
                Directory.CreateDirectory(d);
                var f = Path.Combine(d, "xdg-open");
                File.WriteAllText(f, "#!/bin/sh\n");
                File.SetUnixFileMode(f, exec);
            }
            var real = Path.Combine(dir.FullName, "real");
            var path = entry == "ABS" ? real : entry;
            Assert.Equal(found ? Path.Combine(real, "xdg-open") : null, AppServices.FindOnPath("xdg-open", path));
            // And a real folder after a bad entry is still reached.
            Assert.Equal(Path.Combine(real, "xdg-open"), AppServices.FindOnPath("xdg-open", entry + Path.PathSeparator + real));
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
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
