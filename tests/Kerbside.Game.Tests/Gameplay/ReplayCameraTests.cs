using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;
using Kerbside.Game.Scenes;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Gameplay;

public class ReplayCameraTests
{
    private sealed class Scene : IDisposable
    {
        public readonly KerbsideGame Game;
        public readonly DrivingFeelRig Car;
        public readonly ReplayCameraRig Cams;
        public readonly Camera Main;

        public Scene(bool reducedMotion = false)
        {
            Game = KerbsideGame.CreateHeadless();
            Game.Prefs.SetInt("SelectedCareer", 0);
            // An empty city: a traffic car across the road would stand between camera and car at random.
            Game.Prefs.SetInt(Kerbside.Game.Menus.SettingsController.TrafficKey, 0);
            if (reducedMotion) Game.Prefs.SetInt(Content.ComfortOptions.ReducedMotionKey, 1);
            Game.LoadScene("Gameplay");
            Game.Step(2);
            Car = DrivingFeelRig.Attach(Game);
            Main = Game.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
            var o = new SceneObject("ReplayCameras");
            Cams = o.AddComponent<ReplayCameraRig>();
            Cams.Enabled = false;
        }

        public Transform Cam => Main.Transform;
        public Vector3 CarCentre => Car.T.Position + Vector3.UnitY * 0.8f;

        /// <summary>Switches the rig on and presses C until it shows <paramref name="mode"/>.</summary>
        public void Show(ReplayCameraMode mode)
        {
            Cams.Enabled = true;
            Game.Step();
            while (Cams.Mode != mode) { Game.Input.PressKey(Key.C); Game.Step(2); }
        }

        public void Dispose() => Game.Dispose();
    }

    private static bool InsideSomething(KerbsideGame g, Vector3 p) =>
        g.Runtime.Physics.CheckSphere(p, 0.05f, ~((1 << BreakAway.DebrisLayer) | (1 << GameplayCars.CarLayer)), staticOnly: true);

    [Fact]
    public void Roadside_CarDownTheAvenue_CutsAndEveryStandIsClearAndSeesTheCar()
    {
        using var s = new Scene();
        s.Car.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -430f), 0f);
        s.Show(ReplayCameraMode.Roadside);
        var last = s.Cam.Position;
        int cuts = 0;
        var stands = new List<Vector3> { last };
        float worst = 0f;
        for (int f = 0; f < 20 * 60; f++)
        {
            s.Car.KeepSpeed(60f);
            var p = s.Cam.Position;
            if (Vector3.Distance(p, last) > 3f) { cuts++; stands.Add(p); }
            else Assert.True(Vector3.Distance(p, last) < 1e-3f, $"frame {f}: the roadside camera moved on its stand");
            last = p;
            Assert.False(InsideSomething(s.Game, p), $"frame {f}: camera inside something at {p}");
            float off = MathUtil.Angle(s.Cam.Forward, s.CarCentre - p);
            worst = MathF.Max(worst, off / (s.Main.FieldOfView / 2));
            Assert.True(off < s.Main.FieldOfView / 2, $"frame {f}: car {off:0.0} deg off the view's centre, field of view {s.Main.FieldOfView:0.0}");
        }
        Console.WriteLine($"cuts {cuts}, worst {worst:0.00}, car at {s.Car.T.Position}");
        foreach (var st in stands) Console.WriteLine(st);
        Assert.True(cuts >= 1, "no cut in 20 s");
    }
}
