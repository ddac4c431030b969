using Kerbside.Engine.Input;

namespace Kerbside.Bench.Shots;

/// <summary>
/// The kit car in the test-drive lot, driven with the keys: the help box over the yard, the chase view in a
/// hand-brake turn with its marks, the cockpit with the wheel turned, and the orbit view.
/// </summary>
public sealed class KitCarShots : IShotScript
{
    public string Name => "kit";

    public void Run(ShotSession s)
    {
        var input = s.Game.Input;
        s.Start("ModeSelection", frames: 120);
        s.Save("kit-help");

        input.SetAxis("Vertical", 1);
        s.Game.Step(170);   // stop short of the cones
        input.SetAxis("Vertical", 0);
        input.SetAxis("Horizontal", 1);
        input.HoldKey(Key.Space);
        s.Game.Step(75);
        s.Save("kit-chase-skid");
        s.Game.Step(95);
        input.ReleaseKey(Key.Space);
        input.SetAxis("Horizontal", 0);
        s.Game.Step(30);

        input.PressKey(Key.C);
        s.Game.Step(2);
        input.SetAxis("Horizontal", -0.3f);
        input.SetAxis("Vertical", 0.6f);
        s.Game.Step(70);
        s.Save("kit-cockpit");
        input.SetAxis("Horizontal", 0);
        input.SetAxis("Vertical", 0);
        input.HoldKey(Key.Space);
        s.Game.Step(60);
        input.ReleaseKey(Key.Space);
        s.Game.Step(2);

        input.PressKey(Key.C);
        s.Game.Step(2);
        input.SetAxis("Mouse X", 2);
        input.SetAxis("Mouse ScrollWheel", -1);
        s.Game.Step(2);
        input.SetAxis("Mouse ScrollWheel", 0);
        s.Game.Step(18);
        input.SetAxis("Mouse X", 0);
        s.Game.Step(60);
        s.Save("kit-orbit");
    }
}
