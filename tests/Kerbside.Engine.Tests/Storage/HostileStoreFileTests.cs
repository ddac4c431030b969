/*
 * Puts odd, broken or unusable things at the store path and checks which of three outcomes
 * FilePreferences.Open picks. Harmless spellings load as usual. Content that can be read but not
 * understood is moved aside, and the game starts with an empty store. Anything that cannot be read
 * or written, or is not a file, is refused with StoreUnusableException and left in place. Several
 * cases rely on Unix tools, modes or /proc, and return early where those are absent or where root
 * would bypass them.
 */
using System.Diagnostics;
using System.Text;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Tests.Storage;

/// <summary>Save files as players' machines leave them: harmless oddities, broken contents, and things that are not files.</summary>
public class HostileStoreFileTests
{
    /// <summary>
    /// Root ignores file permissions and may create device nodes, so tests of the first kind stop
    /// early for root and the device case runs only for root.
    /// </summary>
    private static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    [Theory]
    [InlineData("\uFEFF{ \"ints\": { \"TotalCoins\": 12345 } }")]          // an editor's byte-order mark
    [InlineData("{ \"ints\": { \"TotalCoins\": 12345.0 } }")]
    [InlineData("{ \"ints\": { \"TotalCoins\": 1.2345e4 } }")]
    [InlineData("{ \"ints\": { \"TotalCoins\": 1234500e-2 } }")]
    public void HarmlessSpelling_OfAWholeNumber_Loads(string content)
    {
        using var folder = new StoreFolder();
        // The encoder adds no byte-order mark of its own, so only the row that spells one out has
        // it. The numeric rows all equal 12345; for instance 1234500e-2 is 1234500 / 100.
        File.WriteAllText(folder.StorePath, content, new UTF8Encoding(false));
        var log = new Logger { EchoToConsole = false };
        using var store = FilePreferences.Open(folder.StorePath, log);
        Assert.Equal(12345, store.GetInt("TotalCoins"));
        Assert.Null(store.MovedAsidePath);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The escaped surrogates are plain ASCII in the file and fail only on decoding, while the
    /// bytes 0xFF and 0xFE can never occur in UTF-8. The last two rows are valid JSON, but 123.5 is
    /// not whole and 1e400 is far beyond an int.
    /// </summary>
    public static TheoryData<byte[]> BrokenContents => new()
    {
        Encoding.UTF8.GetBytes("{ \"ints\": { \"\\ud800\": 1 } }"),                      // a lone surrogate escape
        Encoding.UTF8.GetBytes("{ \"floats\": { \"\\udfff\\ud800\": 1 } }"),
        new byte[] { (byte)'{', (byte)'"', (byte)'i', (byte)'n', (byte)'t', (byte)'s', (byte)'"', (byte)':', (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}', (byte)'}' }, // invalid UTF-8
        Encoding.UTF8.GetBytes("{ \"ints\": { \"TotalCoins\": 5 \"SelectedLevel\": 2 } }"), // a missing comma
        Encoding.UTF8.GetBytes("{ \"ints\": { \"TotalCoins\": 123.5 } }"),
        Encoding.UTF8.GetBytes("{ \"ints\": { \"TotalCoins\": 1e400 } }"),
    };

    [Theory]
    [MemberData(nameof(BrokenContents))]
    public void BrokenContents_AreMovedAsideByteForByte_AndTheGameStarts(byte[] content)
    {
        using var folder = new StoreFolder();
        File.WriteAllBytes(folder.StorePath, content);
        var log = new Logger { EchoToConsole = false };
        using (var store = FilePreferences.Open(folder.StorePath, log))
        {
            Assert.NotNull(store.MovedAsidePath);
            // Compared as bytes, since reading invalid UTF-8 as text would replace the bad bytes
            // and hide a difference.
            Assert.Equal(content, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.Single(log.Errors);
            // Written when the block ends, which shows that the path is free for a new store once
            // the broken file has been moved.
            store.SetInt("TotalCoins", 7);
        }
        using var again = FilePreferences.Open(folder.StorePath);
        Assert.Equal(7, again.GetInt("TotalCoins"));
    }

    public static TheoryData<string> NotFiles => new() { "folder", "fifo", "device", "link to a device" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task SomethingNotAFile_AtThePath_IsRefusedAndLeftAlone(string what)
    {
        // Only the folder case can be set up on Windows.
        if (OperatingSystem.IsWindows() && what != "folder") return;
        using var folder = new StoreFolder();
        var path = folder.StorePath;
        switch (what)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "device": if (!IsRoot) return; Process.Start("mknod", new[] { path, "c", "1", "3" })!.WaitForExit(); break; // the null device
            case "link to a device": File.CreateSymbolicLink(path, "/dev/null"); break;
        }
        // Remembered so that the check after the refusal can show that the object is still of the
        // same kind.
        var kindBefore = SafeFile.KindOf(path);
        Assert.NotEqual(FileKind.Regular, kindBefore);

        // A FIFO used to block the start for ever: the open must come back at once.
        var open = Task.Run(() => FilePreferences.Open(path));
        // WhenAny returns whichever task ends first. If the open blocks, the delay wins after ten
        // seconds and the test fails instead of hanging.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))));
        // The task has already ended, so this await only brings out its exception.
        var e = await Assert.ThrowsAsync<StoreUnusableException>(() => open);
        Assert.Contains("not a file", e.Message);
        Assert.Equal(kindBefore, SafeFile.KindOf(path));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(folder.Dir), f => f.Contains(".unreadable-"));
    }

    [Fact]
    public void ReadError_IsNotCorruption_TheStoreIsRefusedAndNeverMovedAside()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new StoreFolder();
        // A file whose every read fails with an I/O error (a failing disk, as root sees it too).
        File.CreateSymbolicLink(folder.StorePath, "/proc/self/mem");
        var e = Assert.Throws<StoreUnusableException>(() => FilePreferences.Open(folder.StorePath));
        Assert.Contains("cannot be read", e.Message);
        // The link is still there with its old target, so it was neither renamed nor replaced by a
        // new file.
        Assert.True(new FileInfo(folder.StorePath).LinkTarget == "/proc/self/mem");

        if (IsRoot) return; // permissions do not stop root
        var locked = Path.Combine(folder.Dir, "locked.json");
        File.WriteAllText(locked, "{ \"ints\": { \"TotalCoins\": 5 } }");
        // With no permission bits set, an ordinary user cannot open the file although its content
        // is good.
        File.SetUnixFileMode(locked, UnixFileMode.None);
        e = Assert.Throws<StoreUnusableException>(() => FilePreferences.Open(locked));
        Assert.Contains("cannot be read", e.Message);
        // Access has to be restored before the test itself can read the file and compare its
        // content.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{ \"ints\": { \"TotalCoins\": 5 } }", File.ReadAllText(locked));
    }

    [Fact]
    public void FolderThatTakesNoFile_IsRefusedAtStart_NotAfterAnHourOfPlay()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Not even root can create a folder under /proc, so this half runs for every user.
        var e = Assert.Throws<StoreUnusableException>(() => FilePreferences.Open("/proc/kerbside-no-such/prefs.json"));
        Assert.Contains("/proc/kerbside-no-such", e.Message);

        if (IsRoot) return;
        using var folder = new StoreFolder();
        var ro = Path.Combine(folder.Dir, "ro");
        Directory.CreateDirectory(ro);
        File.WriteAllText(Path.Combine(ro, "prefs.json"), "{}");
        // Read and execute allow listing the folder and opening the file in it, but not creating
        // another one. The store's content is valid, so the refusal comes from the folder alone.
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try { Assert.Throws<StoreUnusableException>(() => FilePreferences.Open(Path.Combine(ro, "prefs.json"))); }
        finally { File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    [Fact]
    public void SymlinkedReadOnlyStore_IsWrittenThroughTheLink_AndKeepsItsMode()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new StoreFolder();
        var real = Path.Combine(folder.Dir, "synced", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{ \"ints\": { \"TotalCoins\": 5 } }");
        var mode = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead; // 444
        File.SetUnixFileMode(real, mode);
        // Models a save file that lives in another folder, with only a link at the usual path.
        File.CreateSymbolicLink(folder.StorePath, real);

        using (var store = FilePreferences.Open(folder.StorePath))
        {
            Assert.Equal(5, store.GetInt("TotalCoins"));
            store.SetInt("TotalCoins", 900);
            store.Flush();
        }
        // A save that renamed its new file onto the link would replace the link and leave 5 in the
        // real file, so the link, the content and the mode are each checked.
        Assert.Equal(real, new FileInfo(folder.StorePath).LinkTarget);
        Assert.Contains("900", File.ReadAllText(real));
        Assert.Equal(mode, File.GetUnixFileMode(real));
        // The temporary name is looked for beside the real file, not beside the link.
        Assert.False(File.Exists(real + ".tmp"));
    }

    [Fact]
    public void QuitDuringTheBackOff_AfterAFailedWrite_StillWritesTheLastChange()
    {
        using var folder = new StoreFolder();
        var log = new Logger { EchoToConsole = false };
        var store = FilePreferences.Open(folder.StorePath, log);
        Directory.CreateDirectory(folder.StorePath + ".tmp"); // this write fails
        store.SetInt("TotalCoins", 100);
        // Called directly, Flush throws on a failed write; the store also keeps the failure in
        // SaveError.
        Assert.ThrowsAny<Exception>(store.Flush);
        Assert.NotNull(store.SaveError);
        Directory.Delete(folder.StorePath + ".tmp");
        store.SetInt("TotalCoins", 2500);   // a purchase, then at once a quit (the window closed, a signal)
        // During the pause after a failure, Flush returns without writing or throwing, so the
        // store stays dirty. RetryDelay keeps its default here; with zero, as another test sets
        // it, this call would already save.
        store.Flush();                      // within the back-off: not tried yet
        Assert.True(store.IsDirty);
        // Dispose is the last chance to save, so it must write without waiting for the pause to
        // end. Otherwise the next open would not find 2500.
        store.Dispose();
        using var again = FilePreferences.Open(folder.StorePath);
        Assert.Equal(2500, again.GetInt("TotalCoins"));
    }
}
