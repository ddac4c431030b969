using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Input;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game.Scenes;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The head lights at night, photographed in the real window: two cones of light on the road ahead.</summary>
public class HeadlightScreenshotTests
{
    [Fact]
    public void HeadLights_AtNight_LightTheRoadAhead_ComparedWithThemSwitchedOffDirect()
    {
        VirtualDisplay.Ensure();
        string dir = Environment.GetEnvironmentVariable("KERBSIDE_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "kerbside-shots");
        Directory.CreateDirectory(dir);
        var prefs = new MemoryPreferences();
        prefs.SetInt("SelectedCareer", 0);
        prefs.SetInt("SelectedMode", 1);
        using var game = KerbsideGame.CreateWindowed(prefs, new Logger { EchoToConsole = false });
        using var backend = new RaylibBackend(game.Runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Audio = false });
        game.LoadScene("Gameplay");
        game.Step(20);
        if (game.Find("RateUsScreen")?.ActiveSelf == true) game.ClickThroughAds("RateUsNo");
        var rig = DrivingFeelRig.Attach(game);
        // On the avenue between two street lamps, seen from the far chase view so the road ahead shows.
        rig.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -140f), 0f);
        game.Input.PressKey(Key.C);
        game.Step(30);

        string Shot(string name)
        {
            string path = Path.Combine(dir, $"gameplay-{name}.png");
            File.Delete(path);
            backend.PendingScreenshot = path;
            game.Step(2);
            Assert.True(File.Exists(path), $"no picture at {path}");
            return path;
        }
        string on = Shot("headlights-on");
        game.FindWithTag("Player")!.FindDescendant("Headlight")!.SetActive(false);
        string off = Shot("headlights-off");

        // The road just past the car's roof, left and right of its centre line: each lamp's cone.
        var (leftOn, rightOn) = (Brightness(on, 0.44f, 0.49f), Brightness(on, 0.51f, 0.56f));
        var (leftOff, rightOff) = (Brightness(off, 0.44f, 0.49f), Brightness(off, 0.51f, 0.56f));
        Assert.True(leftOn > leftOff + 15f && rightOn > rightOff + 15f,
            $"road ahead: lit {leftOn:0}/{rightOn:0}, unlit {leftOff:0}/{rightOff:0} (0-255)");
    }

    /// <summary>Mean brightness (0–255) of a band of the picture between two fractions of its width, a little above the car.</summary>
    private static float Brightness(string path, float x0, float x1)
    {
        var img = RL.LoadImage(path);
        try
        {
            float sum = 0f; int n = 0;
            for (int y = (int)(img.Height * 0.50f); y < (int)(img.Height * 0.54f); y++)
                for (int x = (int)(img.Width * x0); x < (int)(img.Width * x1); x++)
                {
                    var c = RL.GetImageColor(img, x, y);
                    sum += (c.R + c.G + c.B) / 3f; n++;
                }
            return sum / n;
        }
        finally { RL.UnloadImage(img); }
    }
}
