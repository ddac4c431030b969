using Kerbside.Engine.Logging;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game.Replays;

namespace Kerbside.Game.Tests.Replays;

/// <summary>
/// Opens the real window and photographs replays: one playing by day with its bar, and the two ways a file is
/// refused (a file cut off, over the menu; a changed level, on the replay's own screen). Pictures go to the
/// folder in KERBSIDE_SHOTS, else to a temporary folder.
/// </summary>
[Trait("Category", "Slow")]
public sealed class ReplayScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-replay-shots-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = ShotsFolder.Ensure();
    private readonly KerbsideGame _game;
    private readonly RaylibBackend _backend;

    public ReplayScreenshotTests()
    {
        VirtualDisplay.Ensure();
        Directory.CreateDirectory(_dir);
        _game = KerbsideGame.CreateWindowed(FilePreferences.Open(Path.Combine(_dir, "prefs.json")), new Logger { EchoToConsole = false });
        _backend = new RaylibBackend(_game.Runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Audio = false });
    }

    public void Dispose()
    {
        _backend.Dispose();
        _game.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Drive(int frames)
    {
        _game.Prefs.SetInt("SelectedCareer", 0);
        _game.LoadScene("Gameplay");
        _game.Step(2);
        if (_game.Find("RateUsScreen") != null) _game.Click("RateUsNo");
        for (int f = 0; f < frames; f++) { ReplayDrive.Scripted(_game, f); _game.Step(1); }
        _game.Input.ClearAxes();
    }

    [Theory]
    [InlineData("playing")]
    [InlineData("roadside")]
    [InlineData("cut-off-file")]
    [InlineData("changed-level")]
    public void Replay_DrawsTheScreen(string screen)
    {
        Drive(8 * 60);
        var d = ReplayDirector.For(_game.Runtime);
        switch (screen)
        {
            case "playing":
            case "roadside":
                _game.Click("PauseButton");
                _game.Click("ReplayButton");
                _game.Step(2);
                if (screen == "roadside")
                {
                    _game.Click("ReplayCameraButton");
                    _game.Click("ReplayCameraButton");
                }
                _game.Step(4 * 60);
                Assert.Equal(ReplayDirector.DirectorMode.Playing, d.Mode);
                break;
            case "cut-off-file":
            case "changed-level":
                _game.LoadScene("MainMenu");
                _game.Step(2);
                var last = d.Store.LastPath!;
                var bad = Path.Combine(Path.GetDirectoryName(last)!, "bad.rpl");
                if (screen == "cut-off-file") File.WriteAllBytes(bad, File.ReadAllBytes(last)[..200]);
                else
                {
                    var r = ReplayStore.Load(last);
                    r.ContentHash ^= 1;
                    File.WriteAllBytes(bad, ReplayFormat.Write(r));
                }
                d.PlayFile(bad, "MainMenu");
                _game.Step(30);
                break;
        }
        Shot(screen);
    }

    private void Shot(string name)
    {
        string path = Path.Combine(_shots, $"replay-{name}.png");
        File.Delete(path);
        bool saved = false;
        void OnShot(string p, bool ok) { if (p == path && ok) saved = true; }
        _backend.ScreenshotTaken += OnShot;
        try
        {
            _backend.PendingScreenshot = path;
            _game.Step(2);
        }
        finally { _backend.ScreenshotTaken -= OnShot; }
        Assert.True(saved && File.Exists(path), $"no picture at {path}");
    }
}
