/*
 * Plays the real game headless and checks what a driver would feel or see: pausing when the pad
 * disappears, camera motion, HUD scale, rumble and flashing readouts. FreeRoam sets preferences
 * and pad state, loads the gameplay scene and lets it run for a second; other tests build their
 * own game or rig where they need a career level or exact speed. Input is fed through simulated
 * keys and devices, and game time advances only when a test steps or runs it. Several tests place
 * the car or an obstacle directly to reach the moment of interest.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Content;
using Kerbside.Game.Core;

namespace Kerbside.Game.Tests.Accessibility;

/// <summary>Free roam, driven: the pad leaving mid-drive, and the camera comfort options.</summary>
public class DrivingComfortTests
{
    /// <summary>
    /// Preferences have to be written before ApplyStored and before the scene loads, because both
    /// come after them in start-up order. The caller owns the returned game and must dispose it.
    /// </summary>
    private static KerbsideGame FreeRoam(bool pad = false, params (string Key, int Value)[] prefs)
    {
        var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        foreach (var (k, v) in prefs) g.Prefs.SetInt(k, v);
        Kerbside.Game.Scenes.SettingsPanel.ApplyStored(g.Runtime); // what the splash does at start-up
        g.Input.Devices.HasGamepad = pad;
        g.LoadScene("Gameplay");
        g.RunFor(1f);
        return g;
    }

    [Fact]
    public void PadPulledOutMidDrive_PausesWithAMessage_AndSaysSoWhenItIsBack()
    {
        using var g = FreeRoam(pad: true);
        g.Input.Devices.PadAxes[PadAxis.RightTrigger] = 1f;
        g.RunFor(1f);
        Assert.Null(g.Find("PauseScreen"));
        g.Input.Devices.HasGamepad = false;
        // Clearing the axes along with the flag leaves no trigger reading behind, as with a pad
        // that is really gone.
        g.Input.Devices.PadAxes.Clear();
        g.Step(2);
        Assert.NotNull(g.Find("PauseScreen"));
        Assert.Equal(GamepadPause.LostText, g.Find("PadLostNote")!.GetComponent<TextLabel>()!.Text);

        g.Input.Devices.HasGamepad = true;
        g.Step(2);
        Assert.Equal(GamepadPause.BackText, g.Find("PadLostNote")!.GetComponent<TextLabel>()!.Text);
        g.Click("ResumeButton");
        Assert.Null(g.Find("PauseScreen"));
        // Pausing again by hand, with the pad present, shows that the note belonged to the earlier
        // pause only.
        g.Click("PauseButton");
        Assert.Null(g.Find("PadLostNote"));   // an ordinary pause carries no note
    }

    [Fact]
    public void PadPulledOut_ThenTheRunWatched_BackFindsTheDrivePausedStill()
    {
        using var g = FreeRoam(pad: true);
        g.Input.Devices.PadAxes[PadAxis.RightTrigger] = 1f;
        g.RunFor(1.5f);
        g.Input.Devices.HasGamepad = false;
        g.Input.Devices.PadAxes.Clear();
        g.Step(2);
        Assert.NotNull(g.Find("PauseScreen"));
        g.Click("ReplayButton");
        g.RunFor(0.5f);
        // Leaves the replay. The director returning to Recording marks the hand-back to the live
        // drive, so the pause screen is only looked for after that.
        g.Input.PressKey(Key.Escape);
        var d = Kerbside.Game.Replays.ReplayDirector.For(g.Runtime);
        Assert.True(g.RunUntil(() => d.Mode == Kerbside.Game.Replays.ReplayDirector.DirectorMode.Recording, 10f));
        g.Step(2);
        Assert.NotNull(g.Find("PauseScreen"));     // not a car driving on with no one at the pad
        Assert.Equal(GamepadPause.LostText, g.Find("PadLostNote")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void PadLeavingWhileAlreadyPaused_ChangesNothing()
    {
        using var g = FreeRoam(pad: true);
        // The pause comes first here, so losing the pad has nothing to interrupt and must not add
        // the note.
        g.Click("PauseButton");
        g.Input.Devices.HasGamepad = false;
        g.Step(2);
        Assert.Null(g.Find("PadLostNote"));
    }

    /// <summary>The chase camera's field of view and its sideways swing after a hard left turn at speed.</summary>
    private static (float FovWidening, float Lean) ChaseAfterTurn(params (string, int)[] prefs)
    {
        // No traffic: a car pulling out in front would change the speed reached and with it the widening.
        using var g = FreeRoam(false, [(Kerbside.Game.Menus.SettingsController.TrafficKey, 0), .. prefs]);
        var cam = g.FindWithTag("MainCamera")!;
        // Read before the car accelerates, so the returned widening is the change from rest and
        // not an absolute angle.
        float restFov = cam.GetComponent<Camera>()!.FieldOfView;
        g.Input.HoldKey(Key.Up);
        g.RunFor(4f);
        // Up is still held, so the car keeps its throttle through the turn.
        g.Input.HoldKey(Key.Left);
        g.RunFor(0.6f);
        var car = g.FindWithTag("Player")!.Transform;
        // Dropping Y leaves only heading, so camera pitch or a slope does not count as lean.
        var camFlat = Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0, cam.Transform.Forward.Z));
        var carFlat = Vector3.Normalize(new Vector3(car.Forward.X, 0, car.Forward.Z));
        // The dot product of two unit vectors is the cosine of the angle, so 0.5 gives 60 degrees.
        // Rounding can push it just past 1, where Acos returns NaN, hence the clamp. The result
        // carries no sign for left or right.
        float lean = MathF.Acos(Math.Clamp(Vector3.Dot(camFlat, carFlat), -1, 1)) * MathUtil.Rad2Deg;
        return (cam.GetComponent<Camera>()!.FieldOfView - restFov, lean);
    }

    [Fact]
    public void ReducedMotion_HoldsTheView_AndSteadyCameraSwingsLess()
    {
        var usual = ChaseAfterTurn();
        var reduced = ChaseAfterTurn((ComfortOptions.ReducedMotionKey, 1));
        var steady = ChaseAfterTurn((ComfortOptions.SteadyCameraKey, 1));
        Assert.True(usual.FovWidening > 2f, $"usual widening {usual.FovWidening}");
        Assert.Equal(0f, reduced.FovWidening, 3);
        // Steady still widens the view but by less than 60 percent of the usual amount: if the
        // usual is 10 degrees, steady must stay under 6.
        Assert.True(steady.FovWidening < usual.FovWidening * 0.6f, $"steady {steady.FovWidening} vs {usual.FovWidening}");
        // A camera that swings less falls further behind the turning car, so its angle to the car
        // is larger, not smaller.
        Assert.True(steady.Lean > usual.Lean, $"steady lags the turn more: {steady.Lean} vs {usual.Lean}");
    }

    [Fact]
    public void HudScale_SizesTheHelpBoxTheDialoguesAndTheReplayBar()
    {
        (float Help, float Exit, float Replay) At(float hud)
        {
            // A fresh game for each scale, with the preference and window size set before the
            // scene loads, keeps one measurement from affecting the other.
            using var g = KerbsideGame.CreateHeadless();
            g.Prefs.SetInt("SelectedCareer", 0);
            g.Prefs.SetFloat(Kerbside.Game.Menus.SettingsController.HudScaleKey, hud);
            g.Runtime.Screen.Width = 1920; g.Runtime.Screen.Height = 1080;
            g.LoadScene("Gameplay");
            g.RunFor(0.5f);
            // Single also asserts that the help text is drawn exactly once; none or two would
            // throw.
            float help = g.Runtime.Gui.Commands.Single(c => c.Text.Contains("hide this help")).TextScale;
            g.Input.PressKey(Key.Escape);
            g.Step(2);
            // The tallest label stands for the dialogue's text, so the comparison does not depend
            // on label names.
            float exit = g.Find("ExitDialogue")!.GetComponentsInChildren<TextLabel>().Max(t => t.SceneObject.GetComponent<Engine.UI.UiRect>()!.ScreenRect.Height);
            g.ClickThroughAds("ExitNo");
            g.ClickThroughAds("PauseButton");
            g.ClickThroughAds("ReplayButton");
            g.Step(2);
            float replay = g.Find("ReplayTimeText")!.GetComponent<Engine.UI.UiRect>()!.ScreenRect.Height;
            return (help, exit, replay);
        }
        var small = At(0.75f);
        var large = At(1.5f);
        // The scale doubles from 0.75 to 1.5, so each size should roughly double; asking for more
        // than 1.5 times leaves room for rounding and layout.
        Assert.True(large.Help > small.Help * 1.5f, $"help text {small.Help} -> {large.Help}");
        Assert.True(large.Exit > small.Exit * 1.5f, $"exit dialogue text {small.Exit} -> {large.Exit}");
        Assert.True(large.Replay > small.Replay * 1.5f, $"replay bar text {small.Replay} -> {large.Replay}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CrashIntoAWall_RumblesThePad_UnlessRumbleIsOff(bool rumbleOn)
    {
        using var g = FreeRoam(pad: true, (Kerbside.Game.Menus.PadRebinding.RumbleKey, rumbleOn ? 1 : 0));
        var car = g.FindWithTag("Player")!.Transform;
        var wall = new SceneObject("TestWall");
        // The wall stands 25 units ahead, turned like the car and 20 wide so that it cannot be
        // missed. Raising it by 1.5, half its height of 3, puts its base level with the car's
        // position.
        wall.Transform.Position = car.Position + car.Forward * 25f + Vector3.UnitY * 1.5f;
        wall.Transform.Rotation = car.Rotation;
        wall.AddComponent<Kerbside.Engine.Physics.BoxCollider>().Size = new Vector3(20f, 3f, 1f);
        g.Input.Devices.PadAxes[PadAxis.RightTrigger] = 1f;
        // Full throttle for five seconds covers both the run-up and the impact.
        g.RunFor(5f);
        Assert.Equal(rumbleOn, g.Input.RumbleCount > 0);
    }

    [Fact]
    public void KerbStruckAt50_JoltsThePad_WithTheKerbsShortRumble_CarPutBeforeItDirect()
    {
        using var rig = Kerbside.Bots.DrivingFeelRig.FreeRoam();
        var input = rig.Game.Input;
        input.Devices.HasGamepad = true;
        rig.Place(new Vector3(Kerbside.Bots.DrivingFeelRig.OuterKerbX - 80f, 0, Kerbside.Bots.DrivingFeelRig.KerbZ), 90f);
        rig.ReachSpeed(50f);
        // Stops 3 units short of the kerb so that the rumble count is taken just before it;
        // anything felt during the run-up is left out.
        rig.Game.RunUntil(() => rig.T.Position.X > Kerbside.Bots.DrivingFeelRig.OuterKerbX - 3f, 10f);
        int before = input.RumbleCount;
        rig.ReleaseKeys();
        Assert.True(rig.Game.RunUntil(() => input.RumbleCount > before, 2f), "no rumble over the kerb");
        // The duration tells the two rumbles apart, so a crash happening here would not pass as a
        // kerb.
        Assert.Equal(0.12f, input.Devices.Rumble!.Value.Seconds, 3);   // the jolt's, not a crash's
    }

    [Fact]
    public void CheckpointPassed_FlashesTheCounter_ThenItSettles_CarPutAtTheGateDirect()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 1);
        g.Prefs.SetInt("SelectedLevel", 1);
        g.LoadScene("Gameplay");
        g.Step(2);
        g.ClickThroughAds("ObjectiveOkButton");
        var counter = g.Find("CheckpointsText")!.GetComponent<TextLabel>()!;
        // Matched by the label object itself, since the scene holds other cues too; Single fails
        // if the counter has none or several.
        var cue = g.Runtime.FindComponents<VisualCue>().Single(c => c.label == counter);
        // Taken before the gate is touched, to be compared during the flash and again after it.
        var resting = counter.Color;
        g.Step(5);
        Assert.False(cue.Flashing);

        var gate = g.Runtime.FindComponents<Missions.CheckPointScript>().First().SceneObject;
        var car = g.FindWithTag("Player")!;
        // Stopped before it is moved, so the car does not arrive at the gate with leftover speed
        // and roll on.
        car.GetComponent<Kerbside.Engine.Physics.RigidBody>()!.Stop();
        car.Transform.SetPositionAndRotation(gate.Transform.Position + new Vector3(0, 0.05f, 0), car.Transform.Rotation);
        Assert.True(g.RunUntil(() => cue.Flashing, 1f), $"counter says {counter.Text}");
        Assert.NotEqual(resting, counter.Color);
        // One more second must be enough for the flash to end and the exact resting colour to
        // return.
        g.RunFor(1f);
        Assert.False(cue.Flashing);
        Assert.Equal(resting, counter.Color);
    }

    [Theory]
    [InlineData("TrapText")]
    [InlineData("HurryText")]
    public void SeenCue_ComesWithItsReadout_CarOrClockPutThereDirect(string readout)
    {
        // The readout selects the whole scenario: the speed trap is reached in free roam by moving
        // the car to it, the hurry warning in a career level by setting the clock.
        bool trap = readout == "TrapText";
        using var g = trap ? FreeRoam() : Gameplay.RealGameplay.Career(level: 1);
        var cue = g.Runtime.FindComponents<VisualCue>().Single(c => c.label!.SceneObject.Name == readout);
        // Checking that the cue is quiet first ensures that the flash seen later comes from the
        // change made below.
        g.Step(5);
        Assert.False(cue.Flashing);
        if (trap) Gameplay.RealGameplay.PutCarAt(g, g.Runtime.FindComponents<Missions.speedCheck>().First().Transform.Position);
        else Core.Timer.Instance!.CurrentTime = 690f; // eleven and a half seconds left
        Assert.True(g.RunUntil(() => cue.Flashing, 1f), $"{readout} shown: {cue.label!.SceneObject.ActiveInHierarchy}");
    }
}
