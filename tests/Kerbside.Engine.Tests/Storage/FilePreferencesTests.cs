/*
 * Follows saved preferences through their life: set in memory, written at the end of a frame, on
 * Flush or on dispose, and read back by a later FilePreferences.Open on the same path. Some tests
 * drive the store through an EngineHost, which also shows save failures on screen; others use it
 * directly. An open store holds a lock on its path, so each test must close one store before
 * opening the next there.
 */
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Tests.Storage;

public class FilePreferencesTests
{
    /// <summary>
    /// Changes two values from inside the game loop, on the third frame only, so that a run of five
    /// frames has frames without changes both before and after the save.
    /// </summary>
    private sealed class Saver : Component
    {
        public int Frames;
        protected override void OnFrame()
        {
            Frames++;
            if (Frames == 3) { Prefs.SetInt("TotalCoins", Prefs.GetInt("TotalCoins") + 500); Prefs.SetFloat("RedColor", 0.25f); }
        }
    }

    [Fact]
    public void Values_SurviveARestart_IntsAndFloatsKeptApart()
    {
        using var folder = new StoreFolder();
        // Disposing the host at the end of this block stands for quitting the game; it writes what
        // is pending and releases the lock that the second host needs.
        using (var host = new EngineHost(FilePreferences.Open(folder.StorePath)))
        {
            host.Runtime.Scenes.Register("S", _ => new SceneObject("A").AddComponent<Saver>());
            host.LoadScene("S");
            host.Step(5);
            // Written at frame end, before any quit.
            Assert.Contains("\"TotalCoins\": 500", File.ReadAllText(folder.StorePath));
            // No frame runs after these two calls, so only the dispose can write them.
            host.Prefs.SetInt("Same", 7);
            host.Prefs.SetFloat("Other", 1e-7f);
        }
        using (var host = new EngineHost(FilePreferences.Open(folder.StorePath)))
        {
            Assert.Equal(500, host.Prefs.GetInt("TotalCoins"));
            Assert.Equal(0.25f, host.Prefs.GetFloat("RedColor"));
            Assert.Equal(0, host.Prefs.GetInt("RedColor")); // a float is not read back as an int
            Assert.Equal(7, host.Prefs.GetInt("Same"));      // written on dispose
            Assert.Equal(1e-7f, host.Prefs.GetFloat("Other"));
            Assert.Equal(-1f, host.Prefs.GetFloat("Missing", -1f));
        }
    }

    [Fact]
    public void ExtremeValues_RoundTripExactly()
    {
        using var folder = new StoreFolder();
        // These are the values a text format loses most easily: the largest and the smallest
        // positive float, a fraction without an exact binary form, and three that JSON has no
        // number for.
        float[] floats = { float.MaxValue, float.Epsilon, -0.1f, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        using (var s = FilePreferences.Open(folder.StorePath))
        {
            s.SetInt("Min", int.MinValue);
            s.SetInt("Max", int.MaxValue);
            for (int i = 0; i < floats.Length; i++) s.SetFloat("F" + i, floats[i]);
            // The quotes and the line break have to be escaped in the file and restored on reading
            // for the key to match.
            s.SetInt("odd \"key\"\n", 3);
        }
        using (var s = FilePreferences.Open(folder.StorePath))
        {
            Assert.Equal(int.MinValue, s.GetInt("Min"));
            Assert.Equal(int.MaxValue, s.GetInt("Max"));
            // NaN passes as well, because Assert.Equal compares with Equals, for which NaN equals
            // NaN, and not with the == operator.
            for (int i = 0; i < floats.Length; i++) Assert.Equal(floats[i], s.GetFloat("F" + i));
            Assert.Equal(3, s.GetInt("odd \"key\"\n"));
        }
    }

    [Theory]
    [InlineData("{ \"ints\": { \"TotalCoins\": 12")]            // cut off mid-write by some other tool
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"TotalCoins\": 1.5 } }")]        // an int that is not an int
    [InlineData("{ \"ints\": { \"TotalCoins\": 9999999999 } }")] // beyond 32 bits
    [InlineData("{ \"floats\": { \"RedColor\": \"red\" } }")]
    public void UnreadableFile_IsMovedAsideNotOverwritten_AndTheGameStartsFromDefaults(string content)
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.StorePath, content);
        // The store and the host share this logger, so the single error expected below covers
        // opening the store as well as starting the host.
        var log = new Logger { EchoToConsole = false };
        using (var host = new EngineHost(FilePreferences.Open(folder.StorePath, log), log))
        {
            var store = (FilePreferences)host.Prefs;
            Assert.NotNull(store.MovedAsidePath);
            Assert.Contains(".unreadable-", store.MovedAsidePath);
            // The player's old content must survive unchanged under the new name, however broken
            // it is.
            Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));
            var error = Assert.Single(log.Errors);
            Assert.Contains(folder.StorePath, error.Text);
            Assert.Contains(store.MovedAsidePath!, error.Text);
            Assert.Equal(0, host.Prefs.GetInt("TotalCoins"));
            host.Prefs.SetInt("TotalCoins", 5);
            // One frame is enough to write the new value, which creates a fresh file at the
            // original path.
            host.Step(1);
        }
        // The two files are the new store and the one moved aside; the lock file may remain and is
        // not counted.
        Assert.Equal(2, Directory.GetFiles(folder.Dir, "prefs.json*").Count(f => !f.EndsWith(".lock")));
        using var again = FilePreferences.Open(folder.StorePath);
        Assert.Equal(5, again.GetInt("TotalCoins"));
    }

    [Fact]
    public void SecondCopy_OnTheSameStore_IsRefusedUntilTheFirstCloses()
    {
        using var folder = new StoreFolder();
        // Not a using declaration, because the first store has to be closed halfway through the
        // test to free the path.
        var first = FilePreferences.Open(folder.StorePath);
        first.SetInt("TotalCoins", 10);
        first.Flush();
        var e = Assert.Throws<StoreLockedException>(() => FilePreferences.Open(folder.StorePath));
        Assert.Contains("Another copy of the game is already running", e.Message);
        // The refused second open must leave the running copy's values as they were.
        Assert.Equal(10, first.GetInt("TotalCoins"));
        first.Dispose();
        using var second = FilePreferences.Open(folder.StorePath);
        Assert.Equal(10, second.GetInt("TotalCoins"));
    }

    [Fact]
    public void StaleTemporaryFile_FromACrashMidWrite_IsIgnored()
    {
        using var folder = new StoreFolder();
        using (var s = FilePreferences.Open(folder.StorePath)) s.SetInt("TotalCoins", 42);
        // The finished store is intact at this point; only the temporary file beside it is cut
        // short. Opening must read the former and remove the latter.
        File.WriteAllText(folder.StorePath + ".tmp", "{ \"ints\": { \"TotalC");
        using var again = FilePreferences.Open(folder.StorePath);
        Assert.Equal(42, again.GetInt("TotalCoins"));
        Assert.False(File.Exists(folder.StorePath + ".tmp"));
    }

    [Fact]
    public void FailedWrite_IsLoggedOnce_ShownOnScreen_KeepsTheValues_AndIsRetried()
    {
        using var folder = new StoreFolder();
        var log = new Logger { EchoToConsole = false };
        using var host = new EngineHost(FilePreferences.Open(folder.StorePath, log), log);
        var store = (FilePreferences)host.Prefs;
        // A folder occupying the temporary name makes each save fail, whatever rights the test
        // runs with.
        Directory.CreateDirectory(folder.StorePath + ".tmp"); // the temporary file cannot be created
        host.Prefs.SetInt("TotalCoins", 900);
        host.Step(10);
        Assert.Contains("Saving progress failed", Assert.Single(log.Errors).Text); // not once a frame
        Assert.True(store.IsDirty);
        // The real file is not touched before the temporary one is complete, so a failed first
        // save leaves nothing at the store path.
        Assert.False(File.Exists(folder.StorePath));
        var warning = Assert.Single(host.Runtime.Gui.Commands, c => c.Text.StartsWith("Progress is NOT being saved", StringComparison.Ordinal));
        Assert.InRange(warning.Rect.Y, 0, 100); // at the top, over whatever the scene draws

        Directory.Delete(folder.StorePath + ".tmp");
        // With no delay the very next frame tries again; otherwise the test would have to wait out
        // the pause that follows a failure.
        store.RetryDelay = TimeSpan.Zero;
        host.Step(1);
        Assert.False(store.IsDirty);
        Assert.Contains(log.Lines, l => l.Text == "Progress is being saved again.");
        // The save succeeds at the end of the previous frame, so the notice is looked for after
        // one more.
        host.Step(1);
        Assert.Contains(host.Runtime.Gui.Commands, c => c.Text == "Progress saved again.");
        host.RunFor(5f);
        // The shared prefix covers both the warning and the good news: five seconds later neither
        // is drawn.
        Assert.DoesNotContain(host.Runtime.Gui.Commands, c => c.Text.StartsWith("Progress", StringComparison.Ordinal));
        using var reader = new StoreCopyReader(folder.StorePath);
        Assert.Equal(900, reader.GetInt("TotalCoins"));
    }

    /// <summary>Reads the store file as the next run would, without taking the lock the open host holds.</summary>
    private sealed class StoreCopyReader : IDisposable
    {
        private readonly string _copy;
        private readonly FilePreferences _store;
        public StoreCopyReader(string path)
        {
            // The lock belongs to the original path, so a copy in a subfolder can be opened while
            // the host runs. File.Copy refuses to overwrite, which allows one reader per store
            // folder.
            _copy = Path.Combine(Path.GetDirectoryName(path)!, "copy", "prefs.json");
            Directory.CreateDirectory(Path.GetDirectoryName(_copy)!);
            File.Copy(path, _copy);
            _store = FilePreferences.Open(_copy);
        }
        public int GetInt(string key) => _store.GetInt(key);
        public void Dispose() => _store.Dispose();
    }
}
