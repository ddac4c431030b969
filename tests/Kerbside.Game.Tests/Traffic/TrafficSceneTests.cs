/*
 * Drives the full gameplay scene without a window and checks what traffic does in it: how many
 * cars there are, how they are drawn, what a crash does, and how jobs and settings affect them.
 * Each test opens its own game through FreeRoam and disposes of it. The director's scene cars and
 * the simulation's car states are matched by slot, so a test can place a car in the simulation,
 * step the game and read the result from the scene object. Changes made directly to the simulation
 * need a step before the scene is examined.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Game.Missions;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests.Traffic;

/// <summary>Traffic in the real gameplay scene, headless.</summary>
public class TrafficSceneTests
{
    /// <summary>A fresh headless free roam at this traffic setting, a few frames in.</summary>
    internal static KerbsideGame FreeRoam(TrafficDensity density)
    {
        // The preferences are written before the scene loads, so the drive starts at the wanted
        // density. The caller owns the game and must dispose of it.
        var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 0);
        game.Prefs.SetInt(TrafficDirector.PrefsKey, (int)density);
        game.LoadScene("Gameplay");
        game.Step(3);
        return game;
    }

    private static TrafficDirector Director(KerbsideGame g) => g.Runtime.FindComponent<TrafficDirector>()!;

    /// <summary>
    /// Finds the lane whose centre line passes closest to p, looking no further than 6 m to either
    /// side. With lanes at 2.6 m and -1 m the second wins, since the sign is dropped. Returns -1,
    /// with s left at 0, when no lane qualifies, so callers check the result before indexing with
    /// it.
    /// </summary>
    private static int LaneAt(RoadLanes lanes, Vector3 p, out float s)
    {
        int best = -1;
        float bestLat = 6f;
        s = 0;
        foreach (var lane in lanes.Lanes)
            if (lane.Id is int id && lane.ProjectInside(p, out float si, out float lat) && MathF.Abs(lat) < bestLat) { best = id; bestLat = MathF.Abs(lat); s = si; }
        return best;
    }

    [Theory]
    [InlineData(TrafficDensity.Off, 0)]
    [InlineData(TrafficDensity.Heavy, 40)]
    public void FreeRoam_StoredSetting_FillsTheStreetsRoundThePlayer(TrafficDensity density, int cars)
    {
        using var g = FreeRoam(density);
        g.RunFor(4f);
        var d = Director(g);
        Assert.Equal(density, d.Density);
        // Up to a fifth of the cars may be missing: 40 accepts 32 to 40, while 0 accepts only 0.
        // With traffic off the distance check below has no cars to look at and passes.
        Assert.InRange(d.Sim!.Count, cars * 4 / 5, cars);
        int drawn = d.cars.Count(c => c.OnRoad);
        Assert.Equal(d.Sim.Count, drawn);
        var player = g.FindWithTag("Player")!.Transform.Position;
        Assert.All(d.cars.Where(c => c.OnRoad), c => Assert.True(Vector3.Distance(c.Transform.Position, player) < 180f));
    }

    [Fact]
    public void HeavyTraffic_DrawnInPartsNearTheCamera_AsOneMeshAtRange_CarsInTheirOwnPaint()
    {
        using var g = FreeRoam(TrafficDensity.Heavy);
        g.RunFor(4f);
        var d = Director(g);
        var eye = Engine.Rendering.Camera.FindDrawn(g.Runtime)!.Transform.Position;
        int near = 0, far = 0;
        foreach (var car in d.cars.Where(c => c.OnRoad))
        {
            float dist = Vector3.Distance(car.Transform.Position, eye);
            bool parts = car.parts.All(r => r.Visible), whole = car.far!.Visible;
            // The second half catches a car drawn by halves. With one part of several visible,
            // parts is false and whole may be true, which passes the first half, but that one part
            // then fails the comparison.
            Assert.True(parts != whole && car.parts.All(r => r.Visible == parts), $"{car.SceneObject.Name} at {dist:0} m: parts {parts}, whole {whole}");
            // Inside the margin on either side of Range both forms are accepted; only beyond it is
            // one of them required.
            if (dist < TrafficCarLod.Range - TrafficCarLod.Margin) Assert.True(parts, $"{car.SceneObject.Name} at {dist:0} m is drawn whole");
            if (dist > TrafficCarLod.Range + TrafficCarLod.Margin) Assert.True(whole, $"{car.SceneObject.Name} at {dist:0} m is drawn in parts");
            // Whole, from the coarsest mesh at the far end of the ring.
            var style = d.models!.Styles[car.style];
            if (dist > TrafficCarLod.DistantRange + TrafficCarLod.Margin) Assert.Contains(car.far.Mesh, style.Distant);
            if (whole && dist < TrafficCarLod.DistantRange - TrafficCarLod.Margin) Assert.Contains(car.far.Mesh, style.Far);
            if (parts) near++; else far++;
            // Both meshes wear the paint the traffic gave the car.
            var paint = TrafficCarModels.Palette[d.Sim!.Cars[car.slot].Paint % TrafficCarModels.Palette.Length];
            Assert.Contains(paint, car.body!.Mesh!.Colors!);
            Assert.Contains(paint, car.far.Mesh!.Colors!);
        }
        // Without a car on each side of the switch, the loop could pass having tested just one of
        // the two forms.
        Assert.True(near > 0 && far > 0, $"{near} near, {far} at range");
        // The people likewise: limbs near by, one still figure further off, never both.
        foreach (var w in d.crowd!.walkers.Where(w => w.Shown))
        {
            float dist = Vector3.Distance(w.Root.Transform.Position, eye);
            bool parts = w.Parts.All(r => r.Visible), whole = w.Whole!.Visible;
            Assert.True(parts != whole, $"{w.Root.Name} at {dist:0} m: parts {parts}, whole {whole}");
            // Walkers in phase 4 or 5 may keep their separate parts at any distance, so they are
            // left out of the far check only.
            if (dist > TrafficCarLod.Range + TrafficCarLod.Margin && w.Phase is not (4 or 5)) Assert.True(whole, $"{w.Root.Name} at {dist:0} m");
            if (dist < TrafficCarLod.Range - TrafficCarLod.Margin) Assert.True(parts, $"{w.Root.Name} at {dist:0} m");
        }
    }

    [Fact]
    public void PlayerRamsCarHeldAtRed_Placed_BecomesWreckWithCrash_TakenAwayOnceOutOfSight()
    {
        using var g = FreeRoam(TrafficDensity.Light);
        var d = Director(g);
        var sim = d.Sim!;
        var player = g.FindWithTag("Player")!;
        // The avenue lane the player starts in, its signals just turned red; a car waits at the line ahead.
        int lane = LaneAt(sim.Lanes, player.Transform.Position, out _);
        Assert.True(lane >= 0);
        var l = sim.Lanes.Lanes[lane];
        float t = 0;
        // Moves the signal clock on in tenths of a second until this road shows red and the
        // crossing one green. A moment when both are red does not end the search.
        while (!(sim.Light(l.ToNode, l.Phase) == SignalLight.Red && sim.Light(l.ToNode, 1 - l.Phase) == SignalLight.Green)) { t += 0.1f; sim.SetTime(t); }
        // The ground is cleared first so that the placed car does not land on another. Its
        // position is its centre, so half its length and 0.5 m are taken off to leave the nose
        // just short of the line.
        sim.ClearAround(l.Points[^1], 40f);
        sim.Place(0, lane, l.Length - sim.Cars[0].Length / 2 - 0.5f, 0f);
        g.Step(2);
        Assert.Equal(lane, sim.Cars[0].Lane);

        g.Input.SetAxis("Vertical", 1f);
        // Stops at the first wreck, or after 300 frames so that a missed car fails the assertion
        // instead of hanging the test.
        for (int k = 0; k < 300 && d.Wrecks == 0; k++) g.Step(1);
        g.Input.SetAxis("Vertical", 0f);
        Assert.Equal(1, d.Wrecks);
        var car = d.cars[0];
        Assert.True(sim.Cars[0].Wrecked);
        // A wreck is handed over to the physics; the last assertion of the test expects the body
        // to be kinematic again once the slot is freed.
        Assert.False(car.rigidBody!.IsKinematic);
        Assert.Equal("collisions", car.audio!.Output?.Name);
        Assert.StartsWith("crash", car.audio.LastOneShot?.Name);
        g.RunFor(1f);
        Assert.True(car.OnRoad, "the wreck stays while the player looks at it");

        // Far away and out of sight, the wreck is taken away and its slot serves again.
        player.Transform.Position += new Vector3(0, 0, 400f);
        g.RunFor(1f);
        Assert.False(sim.Cars[0].Wrecked);
        // The freed slot may already hold a new car or still be empty; either is accepted as long
        // as scene and simulation agree.
        Assert.Equal(sim.Cars[0].Alive, car.OnRoad);
        Assert.True(car.rigidBody.IsKinematic);
    }

    [Fact]
    public void TimedJobStart_WithCarsPlacedOnItsGround_HasNoCarOnTheFirstCheckpointOrAtThePlayer()
    {
        using var g = FreeRoam(TrafficDensity.Heavy);
        var d = Director(g);
        var sim = d.Sim!;
        // Looked up with inactive objects included, because the job that uses these places has not
        // started yet.
        var first = g.Runtime.FindIncludingInactive("TimedCheckpoint1")!.Transform.Position;
        var start = g.Runtime.FindIncludingInactive("TimedRunStart")!.Transform.Position;
        int a = LaneAt(sim.Lanes, first, out float sa), b = LaneAt(sim.Lanes, start, out float sb);
        Assert.True(a >= 0 && b >= 0);
        // Puts a car on each spot on purpose, so the test does not depend on traffic happening to
        // stand there.
        sim.Place(0, a, sa, 0f);
        sim.Place(1, b, sb, 0f);

        var marker = g.Find("TimedCheckpointJob")!;
        g.FindWithTag("Player")!.Transform.Position = marker.Transform.Position;
        // The player is moved by hand, so the trigger is raised by hand too, which brings up the
        // job offer that AcceptButton answers.
        g.Runtime.Physics.RaiseTriggerEnter(marker.GetComponent<Collider>()!, g.FindWithTag("Player")!.FindChild("BodyCollider")!.GetComponent<Collider>()!);
        g.Step(1);
        g.Click("AcceptButton");
        for (int k = 0; k < 150; k++)
        {
            g.Step(1);
            var player = g.FindWithTag("Player")!.Transform.Position;
            for (int i = 0; i < sim.Cars.Length; i++)
            {
                if (!sim.Cars[i].Alive) continue;
                var p = sim.Cars[i].Position;
                // Each distance is checked only while it matters: the checkpoint's while it can be
                // found in the scene, the player's while they stand within 3 m of the start.
                if (g.Find("TimedCheckpoint1") != null) Assert.True(Vector3.Distance(p, first) > 8f, $"car {i} on the first checkpoint at frame {k}");
                if (Vector3.Distance(player, start) < 3f) Assert.True(Vector3.Distance(p, player) > 6f, $"car {i} on the player at frame {k}");
            }
        }
        // Shows that the job really began; otherwise the checkpoint condition in the loop might
        // never have held.
        Assert.NotNull(g.Find("TimedCheckpoint1"));
    }

    [Fact]
    public void SettingsPanel_TrafficButtons_StoreTheSettingAndChangeThisDrive()
    {
        using var g = FreeRoam(TrafficDensity.Normal);
        g.Click("PauseButton");
        g.Step(2);
        g.Click("PauseSettingsButton");
        g.Step(2);
        var text = g.Find("TrafficText")!.GetComponent<Kerbside.Engine.UI.TextLabel>()!;
        Assert.Equal("Normal", text.Text);
        g.Click("TrafficUpButton");
        g.Step(1);
        Assert.Equal("Heavy", text.Text);
        // The default of -1 tells a missing entry from a stored 0, which stands for Off. The
        // second click up must leave Heavy at 3.
        Assert.Equal(3, g.Prefs.GetInt(TrafficDirector.PrefsKey, -1));
        g.Click("TrafficUpButton");
        Assert.Equal(3, g.Prefs.GetInt(TrafficDirector.PrefsKey, -1));
        // One click more than the three steps from Heavy down to Off, so the last one checks that
        // the setting stops at 0.
        for (int k = 0; k < 4; k++) g.Click("TrafficDownButton");
        g.Step(1);
        Assert.Equal("Off", text.Text);
        Assert.Equal(0, g.Prefs.GetInt(TrafficDirector.PrefsKey, -1));
        Assert.Equal(TrafficDensity.Off, Director(g).Density);
        Assert.Equal(0, Director(g).Sim!.Count);
    }
}
