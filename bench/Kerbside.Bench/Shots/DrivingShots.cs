using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Input;
using Kerbside.Game.Content;
using Kerbside.Game.Scenes;

namespace Kerbside.Bench.Shots;

/// <summary>
/// The city car driven with the keys: climbing a kerb, a lamp post knocked over, the chase camera backed up to a
/// wall, and the four views the C key steps through.
/// </summary>
public sealed class DrivingShots : IShotScript
{
    public string Name => "driving";

    public void Run(ShotSession s)
    {
        s.Game.Prefs.SetInt("SelectedCareer", 0);
        s.Start("Gameplay", frames: 60);
        var rig = DrivingFeelRig.Attach(s.Game);

        // Against the outer kerb of a block at a slant, throttle held: the front wheels up, the rear ones coming.
        rig.KerbClimbFromRestStart(30f);
        rig.Hold(Key.Up);
        s.Game.Step(75);
        s.Save("drive-kerb-climb");
        rig.ReleaseKeys();

        rig.PostAtSpeed(50f);
        rig.Place(rig.T.Position - new Vector3(9f, 0, 0) with { Y = 0 }, 60f);
        s.Game.Step(30);
        s.Save("drive-post-down");

        var wall = s.Game.Runtime.FindComponents<Engine.Physics.BoxCollider>().Where(b => b.SceneObject.Name.StartsWith("Building0_1_", StringComparison.Ordinal))
            .OrderBy(b => b.Transform.Position.X).First();
        float face = wall.Transform.Position.X - wall.Size.X / 2;
        rig.Place(new Vector3(face - CarCatalog.Cars[0].Length / 2 - 0.3f, CityLayout.KerbHeight, wall.Transform.Position.Z), -90f);
        s.Game.Step(20);
        s.Save("drive-camera-at-wall");

        rig.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -200f), 0f);
        s.Game.Step(30);
        s.Save("drive-view-chase");
        foreach (var name in new[] { "far", "cockpit", "rear" })
        {
            s.Game.Input.PressKey(Key.C);
            s.Game.Step(30);
            s.Save("drive-view-" + name);
        }
        s.Game.Input.PressKey(Key.C);
        s.Game.Step(2);
    }
}
