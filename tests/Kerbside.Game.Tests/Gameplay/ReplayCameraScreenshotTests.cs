using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game.Cameras;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>
/// Opens the real window and photographs each replay view while the car drives down the avenue in free roam by day:
/// chase, orbit, a roadside camera as the car goes by, and the free camera flown up and back. The rig is added and
/// switched on here, as the replay screen does; the views are stepped with C.
/// </summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public class ReplayCameraScreenshotTests : IClassFixture<ReplayCameraScreenshotTests.Window>
{
    /// <summary>One window for every case, opened by the first: the window is slow to open.</summary>
    public sealed class Window : IDisposable
    {
        public readonly MemoryPreferences Prefs = new();
        public WindowedGame? Open;

        public void Dispose() => Open?.Dispose();
    }

    private readonly Window _w;
    private readonly string _dir;
    private KerbsideGame Game => _w.Open!.Game;
    private RaylibBackend Backend => _w.Open!.Backend;

    public ReplayCameraScreenshotTests(Window w, GameWindow window)
    {
        _w = w;
        _w.Open ??= window.Open(w.Prefs);
        _dir = window.ShotsDir;
    }

    [Theory]
    [InlineData(ReplayCameraMode.Chase)]
    [InlineData(ReplayCameraMode.Orbit)]
    [InlineData(ReplayCameraMode.Roadside)]
    [InlineData(ReplayCameraMode.Free)]
    public void ReplayView_WhileTheCarDrives_DrawsTheView(ReplayCameraMode mode)
    {
        _w.Prefs.SetInt("SelectedCareer", 0);
        _w.Prefs.SetInt("SelectedMode", 0);
        _w.Prefs.SetInt("SelectedVehicle", 2);
        _w.Prefs.SetInt("0Vehicle2", 1);
        Game.LoadScene("Gameplay");
        Game.Step(20);
        if (Game.Find("RateUsScreen")?.ActiveSelf == true) Game.ClickThroughAds("RateUsNo");
        var car = DrivingFeelRig.Attach(Game);
        car.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -420f), 0f);
        var cams = new SceneObject("ReplayCameras").AddComponent<ReplayCameraRig>();
        try
        {
            for (int f = 0; f < 120; f++) car.KeepSpeed(55f);
            while (cams.Mode != mode) { Game.Input.PressKey(Key.C); car.KeepSpeed(55f); car.KeepSpeed(55f); }
            switch (mode)
            {
                case ReplayCameraMode.Roadside:
                    // The moment a TV camera would pick: the car close by the stand, coming past it.
                    int cuts = cams.Cuts;
                    bool Passing()
                    {
                        var off = car.T.Position - cams.ShotPosition;
                        return cams.Cuts > cuts && new Vector2(off.X, off.Z).Length() < 22f && Vector3.Dot(off, car.T.Forward) < -6f;
                    }
                    for (int f = 0; f < 20 * 60 && !Passing(); f++) car.KeepSpeed(55f);
                    Assert.True(Passing(), "the car never came past a roadside camera");
                    break;
                case ReplayCameraMode.Free:
                    car.ReleaseKeys();
                    Game.Input.HoldKey(Key.E);
                    Game.RunFor(0.8f);
                    Game.Input.ReleaseKey(Key.E);
                    Game.Input.HoldKey(Key.S);
                    Game.RunFor(1f);
                    Game.Input.ReleaseAll();
                    break;
                default:
                    for (int f = 0; f < 150; f++) car.KeepSpeed(55f);
                    break;
            }
            Shot("replay-" + mode.ToString().ToLowerInvariant());
        }
        finally
        {
            Game.Input.ReleaseAll();
            cams.Enabled = false;
        }
    }

    private void Shot(string name)
    {
        string path = Path.Combine(_dir, $"{name}.png");
        WindowedGame.SaveShot(Game, Backend, path);
        Assert.True(new FileInfo(path).Length > 20_000, $"{path} looks empty");
    }
}
