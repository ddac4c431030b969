using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Physics;
using Kerbside.Game.Core;
using Kerbside.Game.Missions;

namespace Kerbside.Game.Tests.Replays;

/// <summary>Drives the real gameplay scene the way the autopilot does: with the axes, towards what the player is shown.</summary>
internal static class ReplayDrive
{
    /// <summary>A fresh headless game in the gameplay scene: career level <paramref name="level"/> (objective read), or free roam.</summary>
    public static KerbsideGame Start(int? level, string? prefsPath = null)
    {
        var game = KerbsideGame.CreateHeadless(prefsPath);
        game.Prefs.SetInt("SelectedCareer", level == null ? 0 : 1);
        game.Prefs.SetInt("SelectedLevel", level ?? 0);
        game.Prefs.SetInt("SelectedVehicle", 0);
        game.LoadScene("Gameplay");
        game.Step(2);
        if (level != null) game.Click("ObjectiveOkButton");
        return game;
    }

    /// <summary>One frame of a scripted drive: full throttle with the steering swinging side to side.</summary>
    public static void Scripted(KerbsideGame g, int frame)
    {
        g.Input.SetAxis("Vertical", frame % 600 < 480 ? 1f : -0.6f);
        g.Input.SetAxis("Horizontal", MathF.Sin(frame / 70f) * 0.8f);
    }

    /// <summary>Drives at the next checkpoint for up to <paramref name="seconds"/>; true once the level is complete.</summary>
    public static bool ToCompletion(KerbsideGame g, float seconds)
    {
        var driver = new CarDriver();
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (GamePlayController.Instance is { IsCompleted: true }) { CarDriver.Release(g); return true; }
            var car = g.FindWithTag("Player")!;
            var next = g.Runtime.FindComponents<CheckPointScript>().FirstOrDefault();
            driver.Observe(car, g.Time.FrameDeltaTime);
            if (next != null) driver.Steer(g, car, next.Transform.Position, 30f, g.Time.FrameDeltaTime);
            else CarDriver.Release(g);
            g.Step(1);
        }
        CarDriver.Release(g);
        return GamePlayController.Instance is { IsCompleted: true };
    }

    /// <summary>
    /// Ends career level <paramref name="level"/> with the inputs alone, so a replay of it ends alike: into the first
    /// barrier of the course, or standing still until the clock runs out.
    /// </summary>
    public static void Lose(KerbsideGame g, int level, string screen)
    {
        var car = g.FindWithTag("Player")!;
        var barrier = g.Runtime.FindComponents<LevelfailonCollision>().FirstOrDefault()?.Transform.Position;
        var driver = new CarDriver();
        bool ended = g.RunUntil(() =>
        {
            driver.Observe(car, g.Time.FrameDeltaTime);
            if (screen == "FailScreen") driver.Steer(g, car, barrier!.Value, 25f, g.Time.FrameDeltaTime);
            return g.Find(screen) != null;
        }, 130f);
        CarDriver.Release(g);
        Assert.True(ended, $"level {level + 1} did not end on its {screen}");
    }

    /// <summary>Feeds <see cref="Scripted"/> to every frame of the world, however the frames are run.</summary>
    public static void ScriptEveryFrame(KerbsideGame g) => g.Runtime.InputReady += () => Scripted(g, (int)g.Time.FrameCount);

    /// <summary>The car's pose as bits, so that two runs compare exactly.</summary>
    public static string Pose(KerbsideGame g)
    {
        var car = g.FindWithTag("Player")!;
        var p = car.Transform.Position;
        var q = car.Transform.Rotation;
        var v = car.GetComponent<RigidBody>()!.Velocity;
        return string.Join(",", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));
    }

    /// <summary>Every key of the store with its value, in order.</summary>
    public static string Store(Engine.Storage.IPreferences prefs)
    {
        var m = (Engine.Storage.MemoryPreferences)prefs;
        return string.Join(";", m.IntSnapshot().OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + "=" + k.Value))
            + "|" + string.Join(";", m.FloatSnapshot().OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + "=" + BitConverter.SingleToInt32Bits(k.Value)));
    }
}
