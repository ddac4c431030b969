/*
 * Measures the light of a traffic car's head lamp by comparing two captured frames. The test sets
 * up a night street in the shared game window, empties it of traffic and places a single oncoming
 * car in slot 0. It then captures the view with the lamp on and off and counts the pixels that
 * differ. The preferences must be filled before the window opens the game with them.
 */
using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Input;
using Kerbside.Engine.Storage;
using Kerbside.Game.Scenes;
using Kerbside.Game.Tests.Gameplay;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests.Traffic;

/// <summary>A traffic car's head lamps at night, photographed in the real window: light on the road in front of it.</summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public class TrafficHeadlightScreenshotTests
{
    private readonly GameWindow _window;

    public TrafficHeadlightScreenshotTests(GameWindow window) { _window = window; }

    [Fact]
    public void OncomingTrafficCar_AtNight_LightsTheRoadBeforeIt_ComparedWithItsLampOffDirect()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("SelectedCareer", 0);
        prefs.SetInt("SelectedMode", 1);
        prefs.SetInt(TrafficDirector.PrefsKey, (int)TrafficDensity.Light);
        using var open = _window.Open(prefs);
        var (game, backend) = (open.Game, open.Backend);
        game.LoadScene("Gameplay");
        game.Step(20);
        if (game.Find("RateUsScreen")?.ActiveSelf == true) game.ClickThroughAds("RateUsNo");
        var rig = DrivingFeelRig.Attach(game);
        // The player stands in a side street with its own lamps off; a traffic car comes the other way, 30 m off.
        var at = new Vector3(CityLayout.Line(2) + 2.6f, 0, -180f);
        rig.Place(at, 0f);
        game.FindWithTag("Player")!.FindDescendant("Headlight")!.SetActive(false);
        game.Input.PressKey(Key.C);
        game.Step(30);
        var director = game.Runtime.FindComponent<TrafficDirector>()!;
        var sim = director.Sim!;
        // The target goes to zero before the cars are removed, so that the traffic is not asked to
        // fill the emptied slots again.
        sim.Target = 0;
        for (int i = 0; i < sim.Cars.Length; i++) if (sim.Cars[i].Alive) sim.Remove(i);
        int oncoming = sim.Lanes.StreetLane(CityLayout.Node(2, 3), CityLayout.Node(2, 2), 0);
        var lane = sim.Lanes.Lanes[oncoming];
        // Project turns a point 30 m up the street, at z = -150, into the distance s along the
        // oncoming lane, which Place needs.
        lane.Project(at + new Vector3(0, 0, 30f), out float s, out _);
        sim.Place(0, oncoming, s, 0f);
        game.Step(3);
        var car = director.cars[0];
        Assert.True(car.OnRoad);
        Assert.True(car.headLamp!.Intensity > 0f, "the lamp is lit by night");

        string dir = _window.ShotsDir;
        // The capture flag must be set before SaveShot draws the frame. The clone keeps the first
        // picture's bytes apart from whatever the second capture writes.
        byte[] Shot(string name)
        {
            string path = Path.Combine(dir, $"traffic-{name}.png");
            backend.CaptureNextFrame = true;
            WindowedGame.SaveShot(game, backend, path);
            return (byte[])backend.CapturedPixels!.Clone();
        }
        var lit = Shot("night-headlamp-on");
        car.headLamp.Enabled = false;
        var unlit = Shot("night-headlamp-off");
        int brighter = 0;
        // Four bytes a pixel, of which the first three are summed and the fourth is skipped. A
        // pixel counts when its sum rises by more than 30: 11 on each channel gives 33 and counts,
        // 10 gives 30 and does not.
        for (int i = 0; i + 2 < lit.Length; i += 4)
            if ((lit[i] + lit[i + 1] + lit[i + 2]) - (unlit[i] + unlit[i + 1] + unlit[i + 2]) > 30) brighter++;
        Assert.True(brighter > 2000, $"only {brighter} pixels brighter with the traffic car's lamp on");
    }
}
