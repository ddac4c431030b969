using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Input;
using Kerbside.Engine.Storage;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The head lights at night, photographed in the real window: two cones of light on the road ahead.</summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public class HeadlightScreenshotTests
{
    private readonly GameWindow _window;

    public HeadlightScreenshotTests(GameWindow window) { _window = window; }

    [Fact]
    public void HeadLights_AtNight_LightTheRoadAhead_ComparedWithThemSwitchedOffDirect()
    {
        string dir = _window.ShotsDir;
        var prefs = new MemoryPreferences();
        prefs.SetInt("SelectedCareer", 0);
        prefs.SetInt("SelectedMode", 1);
        using var open = _window.Open(prefs);
        var (game, backend) = (open.Game, open.Backend);
        game.LoadScene("Gameplay");
        game.Step(20);
        if (game.Find("RateUsScreen")?.ActiveSelf == true) game.ClickThroughAds("RateUsNo");
        var rig = DrivingFeelRig.Attach(game);
        // On the avenue between two street lamps, seen from the far chase view so the road ahead shows.
        rig.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -140f), 0f);
        game.Input.PressKey(Key.C);
        game.Step(30);

        (float Left, float Right) Shot(string name)
        {
            string path = Path.Combine(dir, $"gameplay-{name}.png");
            File.Delete(path);
            backend.PendingScreenshot = path;
            backend.CaptureNextFrame = true;
            game.Step(2);
            Assert.True(File.Exists(path), $"no picture at {path}");
            var px = backend.CapturedPixels!;
            int w = backend.CapturedWidth, h = backend.CapturedHeight;
            // The road just past the car's roof, left and right of its centre line: each lamp's cone.
            return (Brightness(px, w, h, 0.44f, 0.49f), Brightness(px, w, h, 0.51f, 0.56f));
        }
        var lit = Shot("headlights-on");
        game.FindWithTag("Player")!.FindDescendant("Headlight")!.SetActive(false);
        var unlit = Shot("headlights-off");
        Assert.True(lit.Left > unlit.Left + 15f && lit.Right > unlit.Right + 15f,
            $"road ahead: lit {lit.Left:0}/{lit.Right:0}, unlit {unlit.Left:0}/{unlit.Right:0} (0-255)");
    }

    /// <summary>Mean brightness (0–255) of a band of the frame (RGBA rows, top first) between two fractions of its width, a little above the car.</summary>
    private static float Brightness(byte[] px, int w, int h, float x0, float x1)
    {
        float sum = 0f; int n = 0;
        for (int y = (int)(h * 0.50f); y < (int)(h * 0.54f); y++)
            for (int x = (int)(w * x0); x < (int)(w * x1); x++)
            {
                int i = (y * w + x) * 4;
                sum += (px[i] + px[i + 1] + px[i + 2]) / 3f; n++;
            }
        return sum / n;
    }
}
