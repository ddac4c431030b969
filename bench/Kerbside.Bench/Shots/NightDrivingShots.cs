using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Input;
using Kerbside.Game.Scenes;

namespace Kerbside.Bench.Shots;

/// <summary>The city car at night on the avenue: its head lights' two cones on the road.</summary>
public sealed class NightDrivingShots : IShotScript
{
    public string Name => "driving-night";

    public void Run(ShotSession s)
    {
        s.Game.Prefs.SetInt("SelectedCareer", 0);
        s.Game.Prefs.SetInt("SelectedMode", 1);
        s.Start("Gameplay", frames: 60);
        var rig = DrivingFeelRig.Attach(s.Game);
        // Between two street lamps, so what lights the road is the car's own lamps.
        rig.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -140f), 0f);
        s.Game.Step(30);
        s.Save("drive-night-headlights");
        s.Game.Input.PressKey(Key.C);
        s.Game.Step(30);
        s.Save("drive-night-headlights-far");
    }
}
