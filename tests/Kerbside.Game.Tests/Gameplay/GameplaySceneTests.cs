/*
 * Loads the game's real "Gameplay" scene without a window and checks its content, its levels and
 * its jobs from start to payout. Load writes the selection prefs, loads the scene and steps two
 * frames; tests then move the player onto a marker, raise the trigger report by hand and run time
 * past the delays before they assert. GamePlayController.Instance belongs to the current scene, so
 * it must be read again after anything that loads another one.
 */
using System.Numerics;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Content;
using Kerbside.Game.Core;
using Kerbside.Game.Missions;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The real "Gameplay" scene, loaded headless.</summary>
public class GameplaySceneTests
{
    /// <summary>
    /// Gives the caller a game to dispose. The prefs have to be in place before LoadScene, because
    /// the mode, level and car are chosen from them during the load.
    /// </summary>
    private static KerbsideGame Load(int career, int level = 0, int vehicle = 0)
    {
        var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", career);
        game.Prefs.SetInt("SelectedLevel", level);
        game.Prefs.SetInt("SelectedVehicle", vehicle);
        game.Prefs.SetInt("0Vehicle" + vehicle, 1);       // bought in the garage
        game.LoadScene("Gameplay");
        game.Step(2);
        return game;
    }

    /// <summary>
    /// The solid body's collider. Checkpoints, bays and the checkpoint jobs answer to it, while the
    /// chase marker wants the separate "PlayerCollider" child.
    /// </summary>
    private static Collider Body(KerbsideGame g) => g.FindWithTag("Player")!.FindChild("BodyCollider")!.GetComponent<Collider>()!;

    /// <summary>The car driven onto a marker: put there, with the trigger's report raised by hand.</summary>
    private static void DriveInto(KerbsideGame g, SceneObject marker, Collider collider)
    {
        // Only the position changes, so the car keeps its heading.
        g.FindWithTag("Player")!.Transform.Position = marker.Transform.Position;
        g.Runtime.Physics.RaiseTriggerEnter(marker.GetComponent<Collider>()!, collider);
    }

    [Fact]
    public void FreeRoam_HasCityCarsJobsCoinsTrapsAndHud()
    {
        using var g = Load(career: 0, vehicle: 2);
        // Load marks vehicle 2 as owned, so not even the fallback message for an unowned car may
        // appear.
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == LogLevel.Error);
        var rt = g.Runtime;
        var gp = GamePlayController.Instance!;
        Assert.Equal(CarCatalog.Cars.Count, gp.cars.Length);
        Assert.Equal(10, gp.levelsInfo.Length);
        var car = g.FindWithTag("Player")!;
        Assert.Same(gp.selectedCar, car);
        // Game code and tests reach a car's parts by child index, so these positions are part of
        // the car's layout; the fixture's small cars follow the same order.
        Assert.Equal("VehicleBody", car.Children[1].Tag);
        Assert.Equal("ChaseLightBar", car.Children[2].Name);
        Assert.Equal("PlayerCollider", car.Children[3].Tag);
        Assert.Equal(4, car.GetComponentsInChildren<WheelCollider>().Count);
        Assert.NotNull(car.GetComponent<Engine.Vehicles.VehicleController>());
        Assert.NotNull(car.GetComponentInChildren<Vehicle.SteeringWheelRotation>());

        foreach (var name in new[] { "TimedCheckpointJob", "CheckpointJob", "PickDropJob", "CarChaseMarker" })
            Assert.Equal("MapPoint", g.Find(name)!.Tag);
        // Lower bounds, so that more coins or traps can be added without touching the test.
        Assert.True(rt.FindComponents<CollectCoin>().Count >= 24);
        Assert.True(rt.FindComponents<speedCheck>().Count >= 5);
        Assert.NotEmpty(rt.FindComponents<LevelfailonCollision>());
        // The two checkpoint jobs together hold the free roam's 17 checkpoints: 9 timed, 8 untimed.
        var chains = rt.FindComponents<CheckPointScript>(includeInactive: true);
        // Inactive ones are included above because a run stays hidden until its job is accepted.
        Assert.Equal(9, chains.Count(c => c.SceneObject.Name.StartsWith("TimedCheckpoint")));
        // The parent is checked as well, since career levels also name their checkpoints
        // "Checkpoint1" and up.
        Assert.Equal(8, chains.Count(c => c.SceneObject.Name.StartsWith("Checkpoint") && c.SceneObject.Parent?.Name == "CheckpointRun"));
        // The arrow stays hidden while there is no target; accepting a job turns it on.
        Assert.False(rt.FindIncludingInactive("CarArrow")!.ActiveSelf);
        Assert.Equal("MainCamera", g.FindWithTag("MainCamera")!.Name);
        Assert.Equal("0.0", gp.speedText!.Text);
        // Looks among inactive objects too, as many of the buttons sit on screens that are closed
        // at the start.
        foreach (var b in GameplaySceneBuilder.ButtonNames) Assert.NotNull(rt.FindIncludingInactive(b)?.GetComponent<Button>());

        // The city: at least 800 m each way, static geometry, facade materials with emission maps.
        var city = rt.FindComponent<CityMaterials>()!;
        Assert.NotEmpty(city.FacadeMaterials);
        Assert.All(city.FacadeMaterials, m => Assert.True(m.HasProperty("_EmissionMap")));
        // Street furniture stands as its own objects (it can be knocked over); the drawing merges those with the rest.
        var statics = rt.FindComponents<MeshRenderer>().Where(r => r.IsStatic && r.GetComponentInParent<Vehicle.BreakAway>() == null).ToList();
        Assert.True(statics.Count >= 10);
        // Emitted per district, so the renderer can cull the city piece by piece: no mesh spans the city.
        Assert.All(statics.Select(r => r.Mesh!), m => Assert.True(
            m.BoundsMax.X - m.BoundsMin.X <= 2 * CityBuilder.CellSize && m.BoundsMax.Z - m.BoundsMin.Z <= 2 * CityBuilder.CellSize,
            $"{m.Name}: {m.BoundsMin}..{m.BoundsMax}"));
        // Bounds come from the meshes and not from the objects' transforms, so this relies on
        // static geometry being built in world coordinates.
        float minX = statics.Min(r => r.Mesh!.BoundsMin.X), maxX = statics.Max(r => r.Mesh!.BoundsMax.X);
        Assert.True(maxX - minX >= 800);
        // With at most 65535 vertices, every index of a mesh fits in 16 bits.
        Assert.All(statics.Select(r => r.Mesh!), m => Assert.True(m.Vertices.Length <= 65535));
    }

    [Fact]
    public void FreeRoam_SteadyFramesOfAParkedCar_AllocateNothing()
    {
        // The minimap's route, the HUD texts, the ad pump and the physics bookkeeping all run every frame; any of
        // them allocating shows here (the collector's pauses are what a player feels as a stutter).
        using var g = Load(career: 0);
        // A warm-up, so that whatever is allocated once on first use is over before counting
        // starts.
        g.RunFor(13f);
        // The counter covers the calling thread alone, which is the one that runs Step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void StoredVehicle_IsDrivenOnlyWhenOwned_ElseTheFirstOwnedCarWithALogLine(bool owned, int driven)
    {
        // Does not go through Load, which would mark the vehicle as owned and so hide the second
        // case.
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        g.Prefs.SetInt("SelectedVehicle", 3);
        if (owned) g.Prefs.SetInt("0Vehicle3", 1);
        g.LoadScene("Gameplay");
        Assert.Equal(driven, GamePlayController.Instance!.carNo);
        Assert.Same(GamePlayController.Instance.cars[driven], g.FindWithTag("Player"));
        // Compares both ways: the message must be there when the car is not owned and absent when
        // it is.
        Assert.Equal(!owned, g.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text == "Stored vehicle 3 is not owned; driving car 0."));
        Assert.Equal(3, g.Prefs.GetInt("SelectedVehicle", 0));      // the stored choice is left as it was
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void EveryCareerLevel_StartsWithItsObjective(int level)
    {
        using var g = Load(career: 1, level: level);
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == LogLevel.Error);
        var gp = GamePlayController.Instance!;
        Assert.Same(gp.levelsInfo[level], gp.selectedLevelInfo);
        Assert.True(g.Find("ObjectiveScreen")!.ActiveSelf);
        Assert.Equal(gp.levelsInfo[level].levelObjective, gp.LevelObjectiveText!.Text);
        Assert.False(string.IsNullOrWhiteSpace(gp.LevelObjectiveText.Text));
        // Unlike the fixture, which builds both modes, the real scene leaves free roam out of a
        // career load altogether, so even a search of inactive objects finds nothing.
        Assert.Null(g.Runtime.FindIncludingInactive("FreeRoamMode"));
        var pos = g.FindWithTag("Player")!.Transform.Position;
        // Compared with a tolerance because the car has already had two frames to settle on its
        // wheels.
        GameplayFixture.AssertNear(gp.levelsInfo[level].playerPos!.Position, pos);
        g.Click("ObjectiveOkButton");
        g.RunFor(1);
        // A screen that Find does not return counts as hidden, hence the fallback to false.
        Assert.False(g.Find("TimeUpScreen")?.ActiveSelf ?? false);
    }

    [Fact]
    public void CareerLevels_GetHarder_AndSayWhatToDo()
    {
        // Any career level would do here, since the controller holds the whole list.
        using var g = Load(career: 1);
        var levels = GamePlayController.Instance!.levelsInfo;
        Assert.Contains(levels, l => l.isTimedLevel);
        Assert.Contains(levels, l => !l.isTimedLevel && l.isCheckpointLevel);
        Assert.Equal("Reach all 8 checkpoints before the time runs out.", levels[3].levelObjective);
        // The total appears in the objective text as well as in the data, so changing one without
        // the other fails here.
        foreach (var l in levels.Where(l => l.isCheckpointLevel))
            Assert.Contains(l.totalCheckPoints.ToString(), l.levelObjective);
        var timed = levels.Where(l => l.isTimedLevel && l.isCheckpointLevel).ToList();
        // Neighbouring timed levels may have equal totals: 8 then 8 passes, 8 then 7 fails.
        for (int i = 1; i < timed.Count; i++) Assert.True(timed[i].totalCheckPoints >= timed[i - 1].totalCheckPoints);
    }

    [Fact]
    public void FirstCareerLevel_DrivenThroughItsCheckpoints_Completes()
    {
        using var g = Load(career: 1, level: 0);
        // Set after the load but before the level is completed, so the 2 checked below comes from
        // finishing level 0.
        g.Prefs.SetInt("UnlockedLevels", 1);
        g.Click("ObjectiveOkButton");
        var body = Body(g);
        var gp = GamePlayController.Instance!;
        for (int i = 1; i <= gp.levelsInfo[0].totalCheckPoints; i++)
        {
            var chk = g.Find("Checkpoint" + i)!;
            // Checkpoints are numbered from 1, and each must be the arrow's target when its turn
            // comes. This proves the order, as the later ones are not yet active.
            Assert.Same(chk, g.FindWithTag("CarArrowTarget"));
            g.FindWithTag("Player")!.Transform.Position = chk.Transform.Position;
            g.Runtime.Physics.RaiseTriggerEnter(chk.GetComponent<Collider>()!, body);
            // A frame passes so that the next checkpoint is in place before the loop looks for it.
            g.Step(1);
        }
        // Completion is not immediate: the run has to end and the screen open within these 3.4
        // seconds.
        g.RunFor(3.4f);
        Assert.True(g.Find("CompleteScreen")!.ActiveSelf);
        Assert.Equal(2500, g.Prefs.GetInt("TotalCoins", 0));
        Assert.Equal(2, g.Prefs.GetInt("UnlockedLevels", 0));

        // Next plays the following level.
        g.Click("NextButton");
        g.Step(3);
        // Instance is read afresh because gp still refers to the controller of the level just
        // left.
        Assert.Equal(1, GamePlayController.Instance!.levelNo);
    }

    [Fact]
    public void FreeRoam_TimedJobThroughTheRealPanel_And_MinimapRoutesToTheTarget()
    {
        using var g = Load(career: 0);
        var marker = g.Find("TimedCheckpointJob")!;
        DriveInto(g, marker, Body(g));
        g.Step(1);
        Assert.Equal("Timed CheckPoints", g.Find("JobTitle")!.GetComponent<TextLabel>()!.Text);
        g.Click("AcceptButton");
        // Outlasts the blackout between accepting and the start of the run.
        g.RunFor(1.1f);
        // The run starts at 9000, and the range leaves room for what the timer has used up since.
        Assert.InRange(Core.Timer.Instance!.CurrentTime, 8980f, 9000f);
        Assert.True(g.Find("TimeSlot")!.ActiveSelf);
        Assert.True(g.Find("CarArrow")!.ActiveSelf);
        Assert.Equal("0 / 9", g.Find("CheckpointsText")!.GetComponent<TextLabel>()!.Text);   // the run's own 9
        var map = g.Runtime.FindComponent<Minimap>()!;
        g.RunFor(0.2f);
        var target = g.FindWithTag("CarArrowTarget")!;
        Assert.Equal("TimedCheckpoint1", target.Name);
        // A route has at least a start and an end, and its last point is the target itself. Map
        // points are flat: their Y is the world's Z.
        Assert.True(map.Route.Count >= 2);
        Assert.Equal(new Vector2(target.Transform.Position.X, target.Transform.Position.Z), map.Route[^1]);
    }

    /// <summary>
    /// Puts the car in a bay and keeps it there for 5.1 seconds, long enough for the parking to
    /// count. The bay must be active, or Find does not return it.
    /// </summary>
    private static void Park(KerbsideGame g, string bay)
    {
        var o = g.Find(bay)!;
        g.FindWithTag("Player")!.Transform.Position = o.Transform.Position;
        g.Runtime.Physics.RaiseTriggerEnter(o.GetComponent<Collider>()!, Body(g));
        g.RunFor(5.1f);
    }

    [Fact]
    public void ParkingLevel_CompletesAfterTheParkedCutScene()
    {
        using var g = Load(career: 1, level: 2);
        g.Click("ObjectiveOkButton");
        Park(g, "ParkingBay");
        // Parking alone must not complete the level; the cut scene comes first.
        Assert.False(g.Find("CompleteScreen")?.ActiveSelf ?? false);
        // The terms are the successive waits, 8.9 seconds in all: a short blackout, the cut scene,
        // and the delay before the screen.
        g.RunFor(0.3f + 6f + 2.6f);
        Assert.True(g.Find("CompleteScreen")!.ActiveSelf);
        Assert.Equal(500, g.Prefs.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void DeliveryLevel_Pays30000_ThenCompletes()
    {
        using var g = Load(career: 1, level: 5);
        g.Click("ObjectiveOkButton");
        Park(g, "PickUpBay");
        g.RunFor(0.3f + 6f + 1.6f);
        // The drop-off bay appears after the pick-up cut scene, and the second Park call depends
        // on it.
        Assert.True(g.Find("DropOffBay")!.ActiveSelf);
        Assert.Equal("Now Go to the destination position shown in the map.", g.Find("HelpText")!.GetComponent<TextLabel>()!.Text);
        Park(g, "DropOffBay");
        g.RunFor(0.3f + 7f + 1.1f);
        // The delivery's own reward arrives before the level is complete; finishing then adds 500,
        // which gives the 30500 checked below.
        Assert.Equal(30000, g.Prefs.GetInt("TotalCoins", 0));
        Assert.True(g.Find("DeliveryReward")!.ActiveSelf);
        g.RunFor(2.6f);
        Assert.True(g.Find("CompleteScreen")!.ActiveSelf);
        Assert.Equal(30500, g.Prefs.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void FreeRoamChase_WaitsForAccept_ThenRunsTheIntro()
    {
        using var g = Load(career: 0);
        g.RunFor(2);
        // Two seconds at normal speed show that the chase does not begin by itself in free roam.
        Assert.Equal(1f, g.Time.TimeScale);
        var marker = g.Find("CarChaseMarker")!;
        var trigger = g.FindWithTag("Player")!.FindChild("PlayerCollider")!.GetComponent<Collider>()!;
        // The body is reported first and must bring up nothing; the same marker then opens the
        // offer for the trigger child.
        g.Runtime.Physics.RaiseTriggerEnter(marker.GetComponent<Collider>()!, Body(g));
        g.Step(1);
        Assert.False(g.Find("JobOffer")?.ActiveSelf ?? false);          // the chase offer answers the marker trigger only
        DriveInto(g, marker, trigger);
        g.Step(1);
        Assert.Equal("Car Chase", g.Find("JobTitle")!.GetComponent<TextLabel>()!.Text);
        g.Click("AcceptButton");
        g.RunFor(1.1f);
        // The intro plays in slow motion at 0.2, and the scale must be back at 1 once it is over.
        Assert.Equal(0.2f, g.Time.TimeScale);
        g.RunFor(15.2f);
        Assert.Equal(1f, g.Time.TimeScale);
        Assert.True(g.Find("FleeingCar")!.ActiveSelf);
        // The timer runs once the intro has ended and the fleeing car is on the road.
        Assert.True(Core.Timer.Instance!.isRunning);
    }

    [Fact]
    public void CareerChase_IntroWaitsForTheObjective()
    {
        using var g = Load(career: 1, level: 4);
        // Three seconds are longer than the intro takes to begin once the objective is accepted,
        // so a start that ignored the objective would show.
        g.RunFor(3);
        Assert.Equal(0f, g.Time.TimeScale);                 // the objective holds the world
        g.Click("ObjectiveOkButton");
        g.RunFor(1.6f);
        Assert.Equal(0.2f, g.Time.TimeScale);
        g.RunFor(15.2f);
        Assert.Equal(1f, g.Time.TimeScale);
        Assert.True(g.Find("FleeingCar")!.ActiveSelf);
        // In a chase the arrow points at the fleeing car instead of a checkpoint.
        Assert.Same(g.Find("FleeingCar"), g.FindWithTag("CarArrowTarget"));
        // Child 2 is the chase light bar, which is off outside a chase.
        Assert.True(g.FindWithTag("Player")!.Children[2].ActiveSelf);
    }

    [Fact]
    public void BarrierCourse_TouchingABarrierFails()
    {
        using var g = Load(career: 1, level: 6);
        g.Click("ObjectiveOkButton");
        var barrier = g.Runtime.FindComponents<LevelfailonCollision>().First().SceneObject;
        // The barrier receives the contact, with the car's body as the other collider, as the
        // failing component sits on the barrier.
        g.Runtime.Physics.RaiseContact(barrier, new Contact
        {
            Collider = Body(g),
            ThisCollider = barrier.GetComponent<Collider>()!,
            RelativeVelocity = new Vector3(0, 0, 8),
            Points = Array.Empty<ContactPoint>(),
        });
        // Checked without a step in between: the fail screen opens during the contact report
        // itself.
        Assert.True(g.Find("FailScreen")!.ActiveSelf);
        g.Click("FailRestartButton");
        g.Step(2);
        // Restarting must load the same level again, with the fail screen closed.
        Assert.Equal(6, GamePlayController.Instance!.levelNo);
        Assert.False(g.Find("FailScreen")?.ActiveSelf ?? false);
    }

    /// <summary>
    /// A value in range is kept, 9 is cut to the upper limit of 1.5, and NaN becomes 1. NaN needs
    /// its own case because every comparison with it is false, so a plain clamp lets it through.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1.25f)]
    [InlineData(9f, 1.5f)]
    [InlineData(float.NaN, 1f)]
    public void HudCanvas_TakesTheStoredHudScale_WithinItsRange(float stored, float expected)
    {
        using var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetFloat(Kerbside.Game.Menus.SettingsController.HudScaleKey, stored);
        game.LoadScene("Gameplay");
        Assert.Equal(expected, game.Find("GameplayCanvas")!.GetComponent<Canvas>()!.UserScale);
        // The dialogues and pop-ups over the HUD are read at the same text size.
        Assert.Equal(expected, game.Find("GameplayOverlayCanvas")!.GetComponent<Canvas>()!.UserScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(0.75f)]
    public void HudWidgets_NeitherOverlapNorLeaveTheScreen_AtAnyHudScale(float scale)
    {
        using var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetFloat(Kerbside.Game.Menus.SettingsController.HudScaleKey, scale);
        game.Prefs.SetInt("SelectedCareer", 1);
        // Level 3 is both timed and a checkpoint level, so the time and checkpoint slots are both
        // in use.
        game.Prefs.SetInt("SelectedLevel", 3);
        game.LoadScene("Gameplay");
        string[] names =
        {
            "CoinsPanel", "TimeSlot", "CheckpointSlot", "ControlSchemeButton", "ControlCaption", "PauseButton", "Minimap", "SpeedPanel",
            "SteerLeftButton", "SteerRightButton", "HandbrakeButton", "BrakeButton", "GasButton",
        };
        // Takes in hidden widgets too, so the layout holds whichever of them are showing.
        var objects = names.Select(n => game.Runtime.FindIncludingInactive(n)!).ToList();
        var rects = objects.Select(o => (n: o.Name, r: o.GetComponent<UiRect>()!.ScreenRect)).ToList();
        var screen = game.Runtime.Screen;
        foreach (var (n, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= screen.Width && r.Y + r.Height <= screen.Height, $"{n} leaves the screen");
        // Starting j at i + 1 compares each pair once and never a widget with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                // A caption may sit on its own button.
                if (objects[j].Parent == objects[i] || objects[i].Parent == objects[j]) continue;
                var (a, b) = (rects[i].r, rects[j].r);
                // Two rectangles overlap when they do so on both axes. The comparisons are strict,
                // so touching edges pass: with a from 0 to 100 and b starting at 100, 100 < 100 is
                // false.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{rects[i].n} overlaps {rects[j].n} at HUD scale {scale}");
            }
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(1, 8)]
    [InlineData(0, 0)]
    public void FleeingCarsPath_KeepsToTheStreets(int career, int level)
    {
        using var g = Load(career, level);
        // The car is hidden until the intro ends, so it has to be looked up among inactive
        // objects.
        var mover = g.Runtime.FindIncludingInactive("FleeingCar")!.GetComponent<Engine.Vehicles.PathMover>()!;
        // On a street of the grid: within a road's half width of one of its lines.
        float worst = float.MinValue;
        // Walks the path in steps of 2 m and keeps the worst point found.
        for (float d = 0; d < mover.Length; d += 2f)
        {
            var p = mover.Sample(d).Point;
            float off = float.MaxValue;
            for (int i = 0; i < CityLayout.Lines; i++)
            {
                // Distance to the road's centre line less half its width: negative on the road,
                // positive beyond the kerb. On a road 10 wide, a point 2 from the centre gives 2 -
                // 5 = -3. The minimum over all lines in both directions picks the street that fits
                // best.
                off = MathF.Min(off, MathF.Abs(p.X - CityLayout.Line(i)) - CityLayout.RoadWidth(i) / 2);
                off = MathF.Min(off, MathF.Abs(p.Z - CityLayout.Line(i)) - CityLayout.RoadWidth(i) / 2);
            }
            worst = MathF.Max(worst, off);
        }
        // Every sample must lie at least 1 m inside a kerb. A worst value of 0.5 is half a metre
        // past it and is reported as 1.5 m too far.
        Assert.True(worst <= -1f, $"the path strays {worst + 1f} m too near or past a kerb");
    }
}
