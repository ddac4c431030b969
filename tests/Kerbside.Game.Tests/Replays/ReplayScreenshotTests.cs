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
[Collection(GameWindowTests.Name)]
public sealed class ReplayScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-replay-shots-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots;
    private readonly WindowedGame _open;
    private KerbsideGame Game => _open.Game;
    private RaylibBackend Backend => _open.Backend;

    // Each case opens the window on a store file of its own, so the drive it records is written as last.rpl.
    public ReplayScreenshotTests(GameWindow window)
    {
        Directory.CreateDirectory(_dir);
        _shots = window.ShotsDir;
        _open = window.Open(FilePreferences.Open(Path.Combine(_dir, "prefs.json")));
    }

    public void Dispose()
    {
        _open.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Drive(int frames)
    {
        Game.Prefs.SetInt("SelectedCareer", 0);
        Game.LoadScene("Gameplay");
        Game.Step(2);
        if (Game.Find("RateUsScreen") != null) Game.Click("RateUsNo");
        for (int f = 0; f < frames; f++) { ReplayDrive.Scripted(Game, f); Game.Step(1); }
        Game.Input.ClearAxes();
    }

    [Theory]
    [InlineData("playing")]
    [InlineData("roadside")]
    [InlineData("seeked-back")]
    [InlineData("cut-off-file")]
    [InlineData("changed-level")]
    public void Replay_DrawsTheScreen(string screen)
    {
        Drive(8 * 60);
        var d = ReplayDirector.For(Game.Runtime);
        switch (screen)
        {
            case "playing":
            case "roadside":
            case "seeked-back":
                Game.Click("PauseButton");
                Game.Click("ReplayButton");
                Game.Step(2);
                if (screen == "seeked-back")
                {
                    // Out to the end on the scrub bar, then back to a third, from the checkpoint kept on the way.
                    var bar = Game.Find("ReplayScrubBar")!.GetComponent<Engine.UI.UiRect>()!.ScreenRect;
                    float k = Engine.UI.Canvas.ScaleFor(Game.Runtime.Screen, 1280, 720, 0.5f);
                    foreach (float share in new[] { 0.98f, 0.33f })
                    {
                        Assert.Equal("ReplayScrubBar", Game.ClickAt((bar.X + share * bar.Width) / k, bar.Center.Y / k));
                        Assert.True(Game.RunUntil(() => d.ScrubTarget == null && !d.Seeking, 30));
                    }
                    Assert.Equal(0, d.SlowSeeks);
                }
                if (screen == "roadside")
                {
                    Game.Click("ReplayCameraButton");
                    Game.Click("ReplayCameraButton");
                }
                Game.Step(4 * 60);
                Assert.Equal(ReplayDirector.DirectorMode.Playing, d.Mode);
                break;
            case "cut-off-file":
            case "changed-level":
                Game.LoadScene("MainMenu");
                Game.Step(2);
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
                Game.Step(30);
                break;
        }
        Shot(screen);
    }

    private void Shot(string name)
    {
        string path = Path.Combine(_shots, $"replay-{name}.png");
        WindowedGame.SaveShot(Game, Backend, path);
    }
}
