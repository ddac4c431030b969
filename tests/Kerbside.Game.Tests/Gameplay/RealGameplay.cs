using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The real "Gameplay" scene, headless, and the few moves its tests share.</summary>
internal static class RealGameplay
{
    /// <summary>
    /// Loads the scene. With <paramref name="ads"/> the persistent ad objects come first, on a test-mode network
    /// that always fills (0.1 s loads, 3 s videos), so the game's own ad moments show real full-screen ads.
    /// </summary>
    public static KerbsideGame Load(int career, int level = 0, int vehicle = 0, Action<KerbsideGame>? before = null, bool ads = false)
    {
        var game = KerbsideGame.CreateHeadless();
        if (ads)
        {
            var rt = game.Runtime;
            rt.Ads.UseTestMode(true, loadDelay: 0.1f, videoLength: 3f, closeDelay: 0.5f);
            rt.Scenes.Register("AdsFirst", _ => Kerbside.Game.Ads.AdsSetup.Create(rt));
            game.LoadScene("AdsFirst");
            game.RunFor(0.3f);
        }
        game.Prefs.SetInt("SelectedCareer", career);
        game.Prefs.SetInt("SelectedLevel", level);
        game.Prefs.SetInt("SelectedVehicle", vehicle);
        game.Prefs.SetInt("0Vehicle" + vehicle, 1);
        before?.Invoke(game);
        game.LoadScene("Gameplay");
        game.Step(2);
        return game;
    }

    /// <summary>A career start with the objective read and dismissed.</summary>
    public static KerbsideGame Career(int level, Action<KerbsideGame>? before = null, bool ads = false)
    {
        var game = Load(1, level, before: before, ads: ads);
        game.ClickThroughAds("ObjectiveOkButton");
        return game;
    }

    public static SceneObject Car(KerbsideGame g) => g.FindWithTag("Player")!;
    public static Vector3 CarPosition(KerbsideGame g) => Car(g).Transform.Position;
    public static float Kmh(KerbsideGame g) => Car(g).GetComponent<Engine.Vehicles.VehicleController>()!.SpeedKmh;

    /// <summary>The car put on a spot at rest (as if driven there); the physics reports what it touches.</summary>
    public static void PutCarAt(KerbsideGame g, Vector3 position, int frames = 3)
    {
        var car = Car(g);
        car.GetComponent<RigidBody>()?.Stop();
        car.Transform.Position = position + new Vector3(0, 0.3f, 0);
        g.Step(frames);
    }

    /// <summary>Drives through the active checkpoint chain by putting the car in each one in turn; stops where one does not take the pass.</summary>
    public static void PassCheckpoints(KerbsideGame g, int count = int.MaxValue)
    {
        Missions.CheckPointScript? last = null;
        for (int i = 0; i < count; i++)
        {
            var next = g.Runtime.FindComponents<Missions.CheckPointScript>().FirstOrDefault();
            if (next == null || next == last) return;
            PutCarAt(g, next.Transform.Position);
            last = next;
        }
    }

    /// <summary>Puts the car on the fleeing car's tail and drives it into it, steering by the wheel; true once caught.</summary>
    public static bool RamFleeingCar(KerbsideGame g, float maxSeconds = 30f)
    {
        var flee = g.Find("FleeingCar")!;
        var car = Car(g);
        var mover = flee.GetComponent<Engine.Vehicles.PathMover>()!;
        if (!g.RunUntil(() => mover.IsMoving, 2f)) return false;
        bool caught = false;
        for (float spent = 0; spent < maxSeconds && !caught; spent += 6f)
        {
            car.GetComponent<RigidBody>()!.Stop();
            car.Transform.SetPositionAndRotation(flee.Transform.Position - flee.Transform.Forward * 12f + new Vector3(0, 0.05f, 0), flee.Transform.Rotation);
            car.GetComponent<RigidBody>()!.Velocity = flee.Transform.Forward * (mover.Speed + 4f);   // a running start
            g.Input.SetAxis("Vertical", 1f);
            caught = g.RunUntil(() =>
            {
                var to = flee.Transform.Position - car.Transform.Position;
                to.Y = 0;
                g.Input.SetAxis("Horizontal", Math.Clamp(Vector3.Dot(Vector3.Normalize(to), car.Transform.Right) * 3f, -1f, 1f));
                return !mover.IsMoving;     // stopped by the catch
            }, maxSeconds: 6f);
        }
        g.Input.SetAxis("Vertical", 0f);
        g.Input.SetAxis("Horizontal", 0f);
        return caught;
    }

    public static void HoldThrottle(KerbsideGame g) => g.Input.HoldKey(Key.Up);
    public static void ReleaseThrottle(KerbsideGame g) => g.Input.ReleaseKey(Key.Up);

    public static bool Shown(KerbsideGame g, string name) => g.Find(name) != null;
}
