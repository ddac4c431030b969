/*
 * Exercises SettingsLoader.Load, which lays an optional user file over the shipped default file
 * and yields a GameSettings or throws a SettingsException. The tests cover the merge, the wording
 * of errors for bad values, undecodable or oversized content, and paths that hold a folder or a
 * pipe. Most tests write a settings.json into a StoreFolder of their own and load it over
 * ShippedDefaults, so they depend on the default file being copied beside the test binaries.
 */
using System.Text;
using Kerbside.Engine.Settings;
using Kerbside.Engine.Tests.Storage;

namespace Kerbside.Engine.Tests.Settings;

public class SettingsLoaderTests
{
    private static string ShippedDefaults => Path.Combine(AppContext.BaseDirectory, SettingsLoader.DefaultFileName);

    [Fact]
    public void ShippedDefaults_GiveEveryIdentifier_TheEngineItselfNone()
    {
        var loaded = SettingsLoader.Load(ShippedDefaults, userFile: null);
        var engine = GameSettings.Defaults;
        // Reflection picks up each writable string setting, so a newly added one is checked here
        // without editing the test: empty in the engine, filled in by the shipped file.
        foreach (var p in typeof(GameSettings).GetProperties().Where(p => p.CanWrite && p.PropertyType == typeof(string)))
        {
            Assert.Equal("", p.GetValue(engine));
            Assert.False(string.IsNullOrWhiteSpace((string?)p.GetValue(loaded)), p.Name);
        }
        Assert.Empty(engine.SiblingGames);
        Assert.Equal(5, loaded.SiblingGames.Count);
    }

    [Fact]
    public void UserFile_OverridesKeyByKey_AndSiblingGamesEntryByEntry()
    {
        using var folder = new StoreFolder();
        var user = Path.Combine(folder.Dir, "settings.json");
        // The rate of 0 shows that a zero in the file counts as a value and not as an absent key.
        // Only one sibling is named, so the other entries have to come from the shipped file.
        File.WriteAllText(user, """{ "AdFillRate": 0, "PrivacyPolicyAddress": "https://example.org/p?x=1", "SiblingGames": { "Ostrek": "org.other.ostrek" } }""");
        var s = SettingsLoader.Load(ShippedDefaults, user);
        Assert.Equal(0, s.AdFillRate);
        Assert.Equal("https://example.org/p?x=1", s.PrivacyPolicyAddress);
        Assert.Equal("org.other.ostrek", s.SiblingGames["Ostrek"]);
        Assert.Equal("com.kerbside.lunevar", s.SiblingGames["Lunevar"]);
        // A user file that does not exist is no error; the result is the shipped settings alone.
        var shipped = SettingsLoader.Load(ShippedDefaults, Path.Combine(folder.Dir, "absent.json"));
        Assert.Equal(shipped.StoreAddress, s.StoreAddress);
        Assert.Equal(GameSettings.Defaults.AdFillRate, shipped.AdFillRate);
    }

    /// <summary>
    /// Each row gives the file's content, the key the message must name, and a part of the expected
    /// explanation. An empty key means that the message is not checked for one, as when the whole
    /// file is unreadable. The row with a minimum of 5 sets no maximum, so it is judged against the
    /// maximum already in force: limits between two keys apply to the merged settings.
    /// </summary>
    [Theory]
    [InlineData("{ \"AdFillRate\": 0.5", "", "not valid JSON")]
    [InlineData("[]", "", "expected a JSON object")]
    [InlineData("{ \"AdFillRate\": \"high\" }", "AdFillRate", "expected a number, found the string \"high\"")]
    [InlineData("{ \"AdFillRate\": 1.5 }", "AdFillRate", "expected a fill rate from 0 to 1")]
    [InlineData("{ \"AdFillRate\": -0.1 }", "AdFillRate", "expected a fill rate from 0 to 1")]
    [InlineData("{ \"StoreAddress\": \"http://store.example\" }", "StoreAddress", "expected an absolute https address")]
    [InlineData("{ \"StoreAddress\": \"/store/page\" }", "StoreAddress", "expected an absolute https address")]
    [InlineData("{ \"PrivacyPolicyAddress\": \"javascript:alert(1)\" }", "PrivacyPolicyAddress", "expected an absolute https address")]
    [InlineData("{ \"ApplicationId\": 12 }", "ApplicationId", "expected a string, found the number 12")]
    [InlineData("{ \"ApplicationId\": \" \" }", "ApplicationId", "expected a non-empty identifier")]
    [InlineData("{ \"PauseOnFocusLoss\": \"yes\" }", "PauseOnFocusLoss", "expected true or false")]
    [InlineData("{ \"SiblingGames\": { \"Ostrek\": 3 } }", "SiblingGames', entry 'Ostrek", "expected a non-empty string identifier")]
    [InlineData("{ \"SiblingGames\": [\"a\"] }", "SiblingGames", "expected an object")]
    [InlineData("{ \"AdLoadDelayMin\": -1 }", "AdLoadDelayMin", "expected seconds of 0 or more")]
    [InlineData("{ \"AdLoadDelayMin\": 5 }", "AdLoadDelayMin", "expected at most AdLoadDelayMax")]
    [InlineData("{ \"AdFilRate\": 0.5 }", "", "unknown key 'AdFilRate'")]
    public void BadUserFile_IsAClearErrorNamingFileKeyAndExpectation(string json, string key, string expected)
    {
        using var folder = new StoreFolder();
        var user = Path.Combine(folder.Dir, "settings.json");
        File.WriteAllText(user, json);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(ShippedDefaults, user));
        Assert.Contains($"'{user}'", e.Message);
        // The key is placed between quotes, which is why the sibling row carries inner quotes of
        // its own: it expands to key 'SiblingGames', entry 'Ostrek'.
        if (key != "") Assert.Contains($"key '{key}'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void DefaultFile_MissingAKeyOrMissingAltogether_IsAnError()
    {
        using var folder = new StoreFolder();
        var defaults = Path.Combine(folder.Dir, SettingsLoader.DefaultFileName);
        // Nothing has been written at this path yet, so the first load meets a missing default
        // file. Unlike the user file, the defaults are required.
        Assert.Contains("is missing", Assert.Throws<SettingsException>(() => SettingsLoader.Load(defaults, null)).Message);
        // Replace leaves the text unchanged when it finds no match. The entry must therefore be
        // spelled here exactly as in the shipped file, spacing and trailing comma included, or the
        // load succeeds and the next assertion fails.
        File.WriteAllText(defaults, File.ReadAllText(ShippedDefaults).Replace("\"TestDeviceId\": \"4B455242534944455445535444455631\",", ""));
        Assert.Contains("missing key(s) TestDeviceId", Assert.Throws<SettingsException>(() => SettingsLoader.Load(defaults, null)).Message);
    }

    /// <summary>
    /// The doubled backslash puts the six characters of a JSON escape into the file, so the bytes
    /// are valid UTF-8 and the fault appears only when the string is decoded. The byte array is the
    /// opposite case: 0xC3 opens a two-byte sequence, but a quote follows it. The huge entries
    /// check that a message gives the length of a long text.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileUserFiles => new()
    {
        { "lone surrogate in a value", Encoding.UTF8.GetBytes("{ \"ApplicationId\": \"\\ud800\" }"), "key 'ApplicationId' is not valid text" },
        { "lone surrogate in a key", Encoding.UTF8.GetBytes("{ \"\\ud800\": 1 }"), "a key is not valid text" },
        { "lone surrogate in a sibling's name", Encoding.UTF8.GetBytes("{ \"SiblingGames\": { \"\\udc00\": \"x\" } }"), "key 'SiblingGames', an entry's name is not valid text" },
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, "is not UTF-8 text" },
        { "a huge unknown key", Encoding.UTF8.GetBytes("{ \"" + new string('k', 100_000) + "\": 1 }"), "... (100000 characters)" },
        { "a huge bad address", Encoding.UTF8.GetBytes("{ \"StoreAddress\": \"" + new string('a', 100_000) + "\" }"), "... (100000 characters)" },
    };

    [Theory]
    [MemberData(nameof(HostileUserFiles))]
    public void HostileUserFile_IsASettingsErrorNamingTheFile_NeverACrash(string what, byte[] content, string expected)
    {
        using var folder = new StoreFolder();
        var user = Path.Combine(folder.Dir, "settings.json");
        File.WriteAllBytes(user, content);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(ShippedDefaults, user));
        Assert.Contains($"'{user}'", e.Message);
        Assert.Contains(expected, e.Message);
        // Quoting the 100,000 characters in full would break this limit. The path is part of the
        // message too, so a very long temporary folder name uses up some of the room.
        Assert.True(e.Message.Length < 1000, $"{what}: a message of {e.Message.Length} characters");
    }

    [Fact]
    public void ByteOrderMark_IsAccepted_AndAPipeOrFolderAtThePath_IsAnErrorNotAHang()
    {
        using var folder = new StoreFolder();
        var user = Path.Combine(folder.Dir, "settings.json");
        // This encoding makes WriteAllText put the three bytes EF BB BF before the opening brace.
        File.WriteAllText(user, "{ \"AdFillRate\": 0.25 }", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(0.25, SettingsLoader.Load(ShippedDefaults, user).AdFillRate);

        File.Delete(user);
        Directory.CreateDirectory(user);
        Assert.Contains("is a folder, not a file", Assert.Throws<SettingsException>(() => SettingsLoader.Load(ShippedDefaults, user)).Message);
        // The rest needs mkfifo, which Windows does not have.
        if (OperatingSystem.IsWindows()) return;
        // The folder has to go first, because mkfifo fails when the path is taken.
        Directory.Delete(user);
        System.Diagnostics.Process.Start("mkfifo", user)!.WaitForExit();
        // Opening a pipe for reading normally blocks until somebody opens it for writing, and
        // nobody does here. The loader must recognise the pipe before such an open, or this test
        // would hang.
        Assert.Contains("is a named pipe, not a file", Assert.Throws<SettingsException>(() => SettingsLoader.Load(ShippedDefaults, user)).Message);
    }

    [Fact]
    public void EverySetting_HasARuleOfItsOwn()
    {
        var keys = typeof(GameSettings).GetProperties().Where(p => p.CanWrite).Select(p => p.Name).Order();
        // Both sides are sorted, so order does not matter, and the comparison fails for a setting
        // without a rule as well as for a rule without a setting.
        Assert.Equal(keys, SettingsLoader.Rules.Keys.Order());
        Assert.Equal(SettingRule.HttpsAddress, SettingsLoader.Rules[nameof(GameSettings.PrivacyPolicyAddress)]);
    }
}
