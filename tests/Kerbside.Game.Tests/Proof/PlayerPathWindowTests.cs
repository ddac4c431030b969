using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Proof;

/// <summary>
/// A player's first drive in the real window, with every press sent by the desktop (xdotool into the virtual
/// display) and read back through the window backend: from the splash to the end of the first career level.
/// Pictures go to the folder in KERBSIDE_SHOTS, else to a temporary folder.
/// </summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public sealed class PlayerPathWindowTests : IDisposable
{
    private readonly WindowedGame _open;
    private readonly KerbsideGame _game;
    private readonly RaylibBackend _backend;
    private readonly string _shots;
    private readonly HashSet<string> _keysDown = new(StringComparer.Ordinal);

    public PlayerPathWindowTests(GameWindow window)
    {
        _shots = window.ShotsDir;
        _open = window.Open(new MemoryPreferences(), 960, 540,
            g => g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.05f, videoLength: 3f, closeDelay: 0.5f));
        (_game, _backend) = (_open.Game, _open.Backend);
    }

    public void Dispose()
    {
        foreach (var k in _keysDown) XdoTool($"keyup {k}");
        XdoTool("mouseup 1");
        _open.Dispose();
    }

    private static void XdoTool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true })!;
        Assert.True(p.WaitForExit(5000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
    }

    private void Shot(string name)
    {
        string path = Path.Combine(_shots, $"player-{name}.png");
        File.Delete(path);
        _backend.PendingScreenshot = path;
        _game.Step(2);
        Assert.True(File.Exists(path), $"no picture at {path}");
    }

    /// <summary>The pointer to a control's drawn centre, in desktop pixels.</summary>
    private void PointAt(string name)
    {
        Assert.True(_game.RunUntil(() => _game.CanClick(name), 8f), $"'{name}' never became clickable in {_game.ActiveSceneName}");
        var c = _game.Find(name)!.GetComponent<UiRect>()!.ScreenRect.Center + _backend.WindowPosition;
        XdoTool($"mousemove {c.X:0} {c.Y:0}");
        _game.Step(2);
    }

    private void ClickOn(string name)
    {
        PointAt(name);
        XdoTool("click 1");
        _game.Step(3);
    }

    private void KeyTap(string key)
    {
        XdoTool($"key {key}");
        _game.Step(3);
    }

    private void Hold(string key, bool down)
    {
        if (down == _keysDown.Contains(key)) return;
        XdoTool($"{(down ? "keydown" : "keyup")} {key}");
        if (down) _keysDown.Add(key); else _keysDown.Remove(key);
    }

    /// <summary>Every full-screen ad gone with the back key alone: a video skipped, an interstitial closed once it can be.</summary>
    private void BackOutOfAds()
    {
        for (int i = 0; i < 6 && _game.AdShowing; i++)
        {
            _game.RunUntil(() => !_game.AdShowing || _game.Find("AdCloseButton") != null || _game.Find("AdSkipButton") != null, 5f);
            if (_game.AdShowing) KeyTap("Escape");
        }
        Assert.False(_game.AdShowing, "a full-screen ad stayed up under the back key");
    }

    private bool Shown(string name) => _game.Find(name) != null;

    [Fact]
    public void FirstDrive_FromTheSplash_ThroughTheDesktopsOwnInput()
    {
        KerbsideGame.StartAt(_game.Runtime, "Splash");
        _game.Step(2);
        XdoTool($"mousemove {_backend.WindowPosition.X + 640:0} {_backend.WindowPosition.Y + 360:0}"); // keys go to the window under the pointer

        // The splash hands over to the menu with an interstitial; the back key closes it once its close shows.
        Assert.True(_game.RunUntil(() => _game.AdShowing, 15f), "no interstitial after the splash");
        Assert.True(_game.RunUntil(() => _game.Find("AdCloseButton") != null, 5f));
        Shot("ad-before-escape");
        KeyTap("Escape");
        Assert.False(_game.AdShowing);
        Assert.Equal("MainMenu", _game.ActiveSceneName);
        Assert.Null(_game.Find("ExitDialogue")); // the press closed the ad and went no further
        Shot("ad-closed-with-escape");

        // The career, level 1, with clicks of the pointer.
        ClickOn("PlayButton");
        BackOutOfAds();
        ClickOn("CareerButton");
        Assert.True(_game.RunUntil(() => _game.ActiveSceneName == "LevelSelection" && !_game.Runtime.Scenes.IsLoading, 20f));
        BackOutOfAds();
        ClickOn("Level1");
        ClickOn("LevelNextButton");
        Assert.True(_game.RunUntil(() => _game.ActiveSceneName == "Gameplay" && !_game.Runtime.Scenes.IsLoading, 30f));
        _game.Step(5);
        BackOutOfAds();
        Assert.True(Shown("ObjectiveScreen"));
        KeyTap("Return"); // the objective opens with OK focused
        Assert.False(Shown("ObjectiveScreen"));

        // GAS and then ◀ held with the pointer.
        var car = _game.FindWithTag("Player")!;
        var vc = car.GetComponent<VehicleController>()!;
        PointAt("GasButton");
        XdoTool("mousedown 1");
        _game.RunFor(2.5f);
        XdoTool("mouseup 1");
        _game.Step(2);
        Assert.True(vc.SpeedKmh > 12, $"GAS held 2.5 s: {vc.SpeedKmh:0.0} km/h");
        float heading = Heading(car);
        PointAt("SteerLeftButton");
        XdoTool("mousedown 1");
        _game.RunFor(0.6f);
        Assert.True(vc.uiLeft, "◀ held, but the car does not read it");
        Shot("steering-left"); // the held button lit up under the pointer
        XdoTool("mouseup 1");
        _game.Step(2);
        Assert.True(Turn(heading, Heading(car)) < -2, $"◀ turned the car {Turn(heading, Heading(car)):0.0}°");

        // Paused, the car holds still.
        ClickOn("PauseButton");
        BackOutOfAds();
        Assert.True(Shown("PauseScreen"));
        var held = car.Transform.Position;
        _game.RunFor(3f);
        Shot("paused");
        float drift = Vector3.Distance(held, car.Transform.Position);
        Assert.True(drift < 0.1f, $"the car moved {drift:0.00} m in 3 s behind the pause screen");
        KeyTap("Escape"); // the pause screen's back is its Resume
        Assert.False(Shown("PauseScreen"));

        // The rest of the level with the arrow keys, in frames of 1/30 s to spare the software renderer.
        _game.FrameLength = 1f / 30f;
        Assert.True(DriveWithKeys(car, vc, 120f), "the level was not finished with the keyboard");
        _game.FrameLength = 1f / 60f;
        BackOutOfAds(); // the completion asks for an ad
        Assert.True(Shown("CompleteScreen"));
        Shot("complete");
    }

    private static float Heading(SceneObject car)
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    private static float Turn(float from, float to) => (to - from + 540) % 360 - 180;

    private static float Snap(float v) => MathF.Round(v / CityLayout.Spacing) * CityLayout.Spacing;

    /// <summary>
    /// Where to head for a target on the street grid: straight at it along its own street, else for the junction
    /// where the car's street meets the target's (a straight line would cut through the corner's building).
    /// </summary>
    private static Vector3 Aim(Vector3 car, Vector3 target)
    {
        bool targetOnZ = MathF.Abs(Snap(target.X) - target.X) < 6, carOnZ = MathF.Abs(Snap(car.X) - car.X) < 10;
        bool targetOnX = MathF.Abs(Snap(target.Z) - target.Z) < 6, carOnX = MathF.Abs(Snap(car.Z) - car.Z) < 10;
        if (targetOnZ && carOnZ && Snap(car.X) == Snap(target.X)) return target;
        if (targetOnX && carOnX && Snap(car.Z) == Snap(target.Z)) return target;
        if (targetOnX && carOnZ) return new Vector3(Snap(car.X), 0, Snap(target.Z));
        if (targetOnZ && carOnX) return new Vector3(Snap(target.X), 0, Snap(car.Z));
        return target;
    }

    /// <summary>
    /// Steers for the arrow's target (the next checkpoint) with the arrow keys: Up below the speed wanted, Left or
    /// Right when the aim lies off the nose. True once the completion screen shows.
    /// </summary>
    private bool DriveWithKeys(SceneObject car, VehicleController vc, float maxSeconds)
    {
        double end = _game.Time.UnscaledTimeExact + maxSeconds;
        while (_game.Time.UnscaledTimeExact < end)
        {
            if (Shown("CompleteScreen")) { Hold("Up", false); Hold("Left", false); Hold("Right", false); return true; }
            if (_game.AdShowing) BackOutOfAds();
            var target = _game.Runtime.FindAllWithTag("CarArrowTarget").OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, car.Transform.Position)).FirstOrDefault();
            if (target == null) { _game.Step(6); continue; }
            var aim = Aim(car.Transform.Position, target.Transform.Position);
            var to = aim - car.Transform.Position;
            to.Y = 0;
            var fwd = car.Transform.Forward; fwd.Y = 0;
            var right = car.Transform.Right; right.Y = 0;
            float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd)) * 180f / MathF.PI;
            float want = MathF.Abs(angle) > 30 ? 10f : aim != target.Transform.Position && to.Length() < 30 ? 15f : 30f;
            Hold("Up", vc.SpeedKmh < want);
            Hold("Left", angle < -6);
            Hold("Right", angle > 6);
            _game.Step(4);
        }
        return false;
    }
}
