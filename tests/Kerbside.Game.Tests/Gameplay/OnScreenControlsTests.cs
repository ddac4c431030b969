/*
 * Presses, holds and drags the steering controls of the headless gameplay scene and checks what
 * the car and the settings make of it. Drive writes the preferences, loads the scene and dismisses
 * the objective, so the tests begin with the car drivable; each test disposes the game it gets
 * back. Steering is judged by the vehicle's steerInput, by its change of heading or by the flags
 * in VehicleSettings, and the choice of scheme by the stored preference and by which controls Find
 * returns.
 */
using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The real gameplay screen's on-screen controls, pressed with the pointer where they are drawn.</summary>
public class OnScreenControlsTests
{
    /// <summary>
    /// Starts a career drive with the given scheme stored; the default of -1 writes no scheme, so
    /// the game's own default applies. The preferences have to be in place before LoadScene,
    /// because the scene is built from them.
    /// </summary>
    private static KerbsideGame Drive(int storedScheme = -1)
    {
        var game = KerbsideGame.CreateHeadless();
        if (storedScheme >= 0) game.Prefs.SetInt(SettingsController.ControlSchemeKey, storedScheme);
        game.Prefs.SetInt("SelectedCareer", 1);
        game.Prefs.SetInt("SelectedLevel", 1);
        game.LoadScene("Gameplay");
        game.Step(2);
        game.ClickThroughAds("ObjectiveOkButton");
        return game;
    }

    private static VehicleController Car(KerbsideGame game) => game.FindWithTag("Player")!.GetComponent<VehicleController>()!;

    [Theory]
    [InlineData("SteerLeftButton", -1)]
    [InlineData("SteerRightButton", 1)]
    public void SteerButton_HeldAtItsDrawnCentre_SteersThatWay(string button, int side)
    {
        // Multiplying by side lets one check serve both buttons: left gives about -1, and -1 * -1
        // = 1 passes 0.9, while steering the wrong way gives -1 and fails. After release the input
        // must be back at zero to two decimals.
        using var game = Drive();
        game.PointerDown(button);
        game.RunFor(0.6f);
        Assert.True(Car(game).steerInput * side > 0.9f, $"steer input {Car(game).steerInput} while {button} is held");
        game.PointerUp();
        game.RunFor(0.6f);
        Assert.Equal(0f, Car(game).steerInput, 2);
    }

    [Fact]
    public void SteerLeftButton_HeldWhileAKeyDrives_TurnsTheCarLeft()
    {
        using var game = Drive();
        var car = game.FindWithTag("Player")!;
        var forward0 = car.Transform.Forward;
        // One pointer: the throttle on its key, the steering on the screen.
        game.Input.HoldKey(Key.Up);
        game.RunFor(1.5f);
        game.PointerDown("SteerLeftButton");
        game.RunFor(1.5f);
        game.PointerUp();
        // Turning towards -X (left of +Z) makes the turn's cross product point down.
        float turn = Vector3.Cross(forward0, car.Transform.Forward).Y;
        // Both forwards are level unit vectors, or nearly so, so the Y of their cross product is
        // the sine of the turn. From +Z fully round to -X it would be -1; the limit of -0.1 asks
        // for about 6 degrees to the left.
        Assert.True(turn < -0.1f, $"the car turned by {turn} (sine of the heading change)");
    }

    [Theory]
    // stored scheme, flags, which controls show
    [InlineData(SettingsController.ButtonsScheme, false, false, true, false)]
    [InlineData(SettingsController.WheelScheme, true, false, false, true)]
    [InlineData(SettingsController.TiltScheme, false, true, false, false)]
    public void Drive_StartsWithTheStoredScheme_AndShowsOnlyItsControls(int stored, bool wheelFlag, bool tiltFlag, bool arrows, bool wheel)
    {
        using var game = Drive(stored);
        // The two flags are compared as a pair, so a scheme that sets its own flag but leaves the
        // other one on fails too. The buttons scheme is the case with both flags off.
        Assert.Equal((wheelFlag, tiltFlag), (VehicleSettings.SteerWithWheel, VehicleSettings.SteerByTilt));
        Assert.Equal(arrows, game.Find("SteerLeftButton") != null);
        Assert.Equal(arrows, game.Find("SteerRightButton") != null);
        Assert.Equal(wheel, game.Find("SteeringWheelControl") != null);
    }

    [Theory]
    [InlineData(SettingsController.ButtonsScheme)]
    [InlineData(SettingsController.WheelScheme)]
    [InlineData(SettingsController.TiltScheme)]
    public void SteerKey_SteersInEveryScheme(int stored)
    {
        // The arrow key has to reach full lock whichever scheme is stored, so a scheme changes the
        // screen and pointer controls without taking the keyboard away.
        using var game = Drive(stored);
        game.Input.HoldKey(Key.Left);
        game.RunFor(0.6f);
        Assert.True(Car(game).steerInput < -0.9f, $"steer input {Car(game).steerInput} with Left held");
    }

    [Fact]
    public void SteeringWheel_DraggedRightOfItsCentre_SteersRight_AndTheArrowsTakeNothingThere()
    {
        using var game = Drive(SettingsController.WheelScheme);
        var wheel = game.Find("SteeringWheelControl")!.GetComponent<UiRect>()!.ScreenRect;
        // A point at 90% of the width and half the height lies 0.4 widths right of the centre,
        // which is 80% of the way to the rim, so more than half lock is expected.
        var at = new Vector2(wheel.X + wheel.Width * 0.9f, wheel.Y + wheel.Height / 2);
        // Dragged where it is drawn (a drag, so by the pointer rather than a centre press).
        Assert.Equal("SteeringWheelControl", game.Runtime.Ui.HitTest(at)?.SceneObject.Name);
        game.Input.SetMousePosition(at);
        game.Step(1);
        game.Input.HoldMouse(MouseButton.Left);
        game.RunFor(0.3f);
        Assert.True(Car(game).steerInput > 0.5f, $"steer input {Car(game).steerInput}");
        // Outside the drawn wheel the pointer reaches nothing: beside it, nor in the corners of its square.
        Assert.Null(game.Runtime.Ui.HitTest(new Vector2(wheel.X + wheel.Width + 4, wheel.Y + wheel.Height / 2)));
        // This point is 0.45 widths right of the centre and 0.45 heights above it, about 0.64 of
        // the side away. The rim is at 0.5, so the point is in the control's square but off the
        // round wheel.
        Assert.Null(game.Runtime.Ui.HitTest(new Vector2(wheel.X + wheel.Width * 0.95f, wheel.Y + wheel.Height * 0.05f)));
    }

    [Fact]
    public void ControlsButton_AndSettingsPanel_ShareTheSchemeInForce()
    {
        using var game = Drive();
        game.Click("ControlSchemeButton");
        // No scheme was stored, so the fallback of -1 would show up here if the button changed the
        // scheme without saving it.
        Assert.Equal(SettingsController.WheelScheme, game.Prefs.GetInt(SettingsController.ControlSchemeKey, -1));
        Assert.NotNull(game.Find("SteeringWheelControl"));

        game.ClickThroughAds("PauseButton");
        game.DismissAd();
        game.Click("PauseSettingsButton");
        var schemeText = game.Find("SchemeButton")!.FindChild("Label")!.GetComponent<TextLabel>()!;
        Assert.Equal("Wheel", schemeText.Text);
        game.Click("SchemeButton");
        Assert.Equal("Tilt", schemeText.Text);
        // The label changes with the click itself, but a frame is run before the steering flags
        // and the controls on screen are checked.
        game.Step(1);
        Assert.True(VehicleSettings.SteerByTilt);
        Assert.Null(game.Find("SteeringWheelControl"));
        Assert.Null(game.Find("SteerLeftButton"));

        // The next press of the CONTROLS button goes on from the panel's choice, and the next drive starts with it.
        game.Click("SettingsCloseButton");
        game.Click("ResumeButton");
        game.Click("ControlSchemeButton");
        // The cycle runs Buttons, Wheel, Tilt and back to Buttons. Landing on Buttons shows that
        // the button went on from the panel's Tilt and not from the Wheel it had set itself.
        Assert.Equal(SettingsController.ButtonsScheme, game.Prefs.GetInt(SettingsController.ControlSchemeKey, -1));
        game.LoadScene("Gameplay");
        game.Step(2);
        Assert.NotNull(game.Find("SteerLeftButton"));
        Assert.False(VehicleSettings.SteerWithWheel || VehicleSettings.SteerByTilt);
    }
}
