using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Hosting;

namespace Kerbside.Game.Tests.Progress;

/// <summary>Drives career level 1 as a player would: the axes, along the streets from checkpoint to checkpoint.</summary>
internal static class BestRunDriving
{
    /// <summary>Plays from the main menu into career level 1 through the menus' buttons.</summary>
    public static void OpenLevel1FromMainMenu(KerbsideGame g)
    {
        foreach (var step in new[] { "PlayButton", "CareerButton" }) ClickThroughAds(g, step);
        Assert.True(BotKit.WaitForScene(g, "LevelSelection", 20), "the level selection never came");
        foreach (var step in new[] { "Level1", "LevelNextButton" }) ClickThroughAds(g, step);
        Assert.True(BotKit.WaitForScene(g, "Gameplay", 30), "the level never started");
    }

    public static void ClickThroughAds(EngineHost g, string name)
    {
        for (int i = 0; i < 3; i++)
        {
            ((KerbsideGame)g).DismissAd();
            if (g.RunUntil(() => BotKit.IsClickable(g, name) || ((KerbsideGame)g).AdShowing, 10) && !((KerbsideGame)g).AdShowing)
            {
                g.Click(name);
                return;
            }
        }
        Assert.Fail($"'{name}' never became clickable");
    }

    /// <summary>Dismisses the objective (unless done already) and drives the chain to the completion screen.</summary>
    public static void DriveLevel1(KerbsideGame g, bool dismissObjective = true)
    {
        if (dismissObjective) ClickThroughAds(g, "ObjectiveOkButton");
        var car = g.FindWithTag("Player")!;
        var route = new RouteFollower(StreetRoute(g, car));
        var driver = new CarDriver();
        bool done = g.RunUntil(() =>
        {
            ((KerbsideGame)g).DismissAd();
            driver.Observe(car, g.Time.FrameDeltaTime);
            var p = car.Transform.Position;
            var aim = route.Update(new Vector2(p.X, p.Z), 9f);
            float speed = route.CornerDistance < 28 && MathF.Abs(route.CornerAngle) > 30 ? 8f : 18f;
            driver.Steer(g, car, new Vector3(aim.X, 0, aim.Y), speed, g.Time.FrameDeltaTime);
            return g.Find("CompleteScreen") != null;
        }, 120f);
        CarDriver.Release(g);
        Assert.True(done, "level 1 was not completed by driving");
    }

    // The checkpoints stand mid-way along the streets of the level's path; where the path turns, the way runs
    // through the junction between two of them.
    private static List<Vector2> StreetRoute(EngineHost g, SceneObject car)
    {
        var level = g.Find("Level1")!;
        var cps = Enumerable.Range(1, 99).Select(i => level.FindDescendant("Checkpoint" + i)).TakeWhile(c => c != null)
            .Select(c => new Vector2(c!.Transform.Position.X, c.Transform.Position.Z)).ToList();
        var pts = new List<Vector2> { new(car.Transform.Position.X, car.Transform.Position.Z) };
        var junctions = Kerbside.Game.Scenes.CityLayout.RoadGraph().Nodes;
        for (int k = 0; k < cps.Count; k++)
        {
            if (k > 0 && MathF.Abs(cps[k].X - cps[k - 1].X) > 1 && MathF.Abs(cps[k].Y - cps[k - 1].Y) > 1)
            {
                var a = new Vector2(cps[k].X, cps[k - 1].Y);
                var b = new Vector2(cps[k - 1].X, cps[k].Y);
                pts.Add(junctions.Min(n => Vector2.Distance(n, a)) < junctions.Min(n => Vector2.Distance(n, b)) ? a : b);
            }
            pts.Add(cps[k]);
        }
        // On past the last one, so the car does not slow for the end of the route.
        var last = cps[^1] - cps[^2];
        pts.Add(cps[^1] + Vector2.Normalize(last) * 40f);
        return pts;
    }
}
