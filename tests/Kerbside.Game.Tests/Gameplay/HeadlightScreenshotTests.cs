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
    public void HeadLights_AtNight_LightTheRoadAheadToAboutThirtyMetres_ComparedWithThemSwitchedOffDirect()
    {
        string dir = _window.ShotsDir;
        var prefs = new MemoryPreferences();
        prefs.SetInt("SelectedCareer", 0);
        prefs.SetInt("SelectedMode", 1);
        // An empty city, so no car or walker crosses the road ahead between the two pictures.
        prefs.SetInt(Kerbside.Game.Menus.SettingsController.TrafficKey, 0);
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

        byte[] Shot(string name)
        {
            string path = Path.Combine(dir, $"gameplay-{name}.png");
            File.Delete(path);
            backend.PendingScreenshot = path;
            backend.CaptureNextFrame = true;
            game.Step(2);
            Assert.True(File.Exists(path), $"no picture at {path}");
            return (byte[])backend.CapturedPixels!.Clone();
        }
        var lit = Shot("headlights-on");
        game.FindWithTag("Player")!.FindDescendant("Headlight")!.SetActive(false);
        var unlit = Shot("headlights-off");
        int w = backend.CapturedWidth, h = backend.CapturedHeight;

        // The road just past the car's roof, left and right of its centre line: each lamp's cone.
        var (litL, litR, unlitL, unlitR) = (Band(lit, w, h, 0.44f, 0.49f), Band(lit, w, h, 0.51f, 0.56f), Band(unlit, w, h, 0.44f, 0.49f), Band(unlit, w, h, 0.51f, 0.56f));
        Assert.True(litL > unlitL + 15f && litR > unlitR + 15f, $"road ahead: lit {litL:0}/{litR:0}, unlit {unlitL:0}/{unlitR:0} (0-255)");

        // Along the lane ahead of the nose: the asphalt is lit well past the crossing, out to some 30 m.
        var camera = game.FindWithTag("MainCamera")!.GetComponent<Kerbside.Engine.Rendering.Camera>()!;
        var car = rig.T;
        var nose = car.Position + car.Forward * (Kerbside.Game.Content.CarCatalog.Cars[0].Length / 2);
        var seen = new List<string>();
        foreach (float ahead in new[] { 10f, 20f, 30f })
        {
            float on = 0f, off = 0f;
            foreach (float side in new[] { -1.2f, 1.2f })
            {
                var (px, py) = OnScreen(camera, nose with { Y = 0.01f } + car.Forward * ahead + car.Right * side, w, h);
                on += Patch(lit, w, px, py) / 2f;
                off += Patch(unlit, w, px, py) / 2f;
            }
            seen.Add($"{ahead} m: {on:0} against {off:0}");
            Assert.True(on > off * 1.8f && on > off + 20f, $"the road {ahead} m ahead is not lit ({string.Join("; ", seen)})");
        }
    }

    /// <summary>Where a world point lands in the picture (pixels, top-left origin) seen through <paramref name="camera"/>.</summary>
    private static (int X, int Y) OnScreen(Kerbside.Engine.Rendering.Camera camera, Vector3 p, int w, int h)
    {
        var t = camera.Transform;
        var rel = p - t.Position;
        float depth = Vector3.Dot(rel, t.Forward), tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float x = Vector3.Dot(rel, t.Right) / depth / tan, y = Vector3.Dot(rel, t.Up) / depth / tan;
        return ((int)(w / 2f + x * h / 2f), (int)(h / 2f - y * h / 2f));
    }

    /// <summary>Mean brightness (0–255) of a few pixels round a point of the frame (RGBA rows, top first).</summary>
    private static float Patch(byte[] px, int w, int cx, int cy)
    {
        float sum = 0f; int n = 0;
        for (int y = cy - 2; y <= cy + 2; y++)
            for (int x = cx - 3; x <= cx + 3; x++)
            {
                int i = (y * w + x) * 4;
                sum += (px[i] + px[i + 1] + px[i + 2]) / 3f; n++;
            }
        return sum / n;
    }

    /// <summary>Mean brightness (0–255) of a band of the frame (RGBA rows, top first) between two fractions of its width, a little above the car.</summary>
    private static float Band(byte[] px, int w, int h, float x0, float x1)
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
