/*
 * Checks rebinding and tuning the pad from the gamepad page, and that the choices outlive the game
 * that made them. A test opens the page in a headless game, clicks a rebind button to start
 * listening, then feeds it an axis or button by writing the device state and stepping. Results are
 * read from the button labels, the live bindings and the saved file. The persistence tests dispose
 * of the first game and start another on the same path, so the file carries the change across.
 */
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;
using Kerbside.Game.Tests.Menus;

namespace Kerbside.Game.Tests.Accessibility;

/// <summary>The gamepad dialogue of the settings panel: controls clicked, the pad moved through the device state.</summary>
public class PadRebindingTests : IDisposable
{
    /// <summary>
    /// The test runner builds a new instance for each test, so the fresh GUID gives each one its
    /// own directory with no bindings left from another test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-pad-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "input.json");

    /// <summary>
    /// The override is static, so it has to be set before a test starts its game and cleared again
    /// in Dispose.
    /// </summary>
    public PadRebindingTests() => InputFile.OverridePath = FilePath;

    public void Dispose()
    {
        InputFile.OverridePath = null;
        // The constructor only names the directory, and deleting one that does not exist would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Goes from the main menu through the settings to the gamepad page with a pad connected. The
    /// caller owns the returned game and disposes of it.
    /// </summary>
    private static KerbsideGame PadDialogueOpen()
    {
        var game = MenuTestKit.StartAtSplash();
        game.LoadScene("MainMenu");
        game.Step(2);
        game.Input.Devices.HasGamepad = true;
        game.ClickThroughAds("SettingsButton");
        game.ClickThroughAds("GamepadButton");
        return game;
    }

    private static string Label(KerbsideGame game, string button) =>
        game.Find(button)!.FindChild("Label")!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Holds the axis for two steps, then rests it at zero for two more, so the deflection does not
    /// carry into what the test does next.
    /// </summary>
    private static void Move(KerbsideGame game, PadAxis axis, float value)
    {
        game.Input.Devices.PadAxes[axis] = value;
        game.Step(2);
        game.Input.Devices.PadAxes[axis] = 0;
        game.Step(2);
    }

    [Fact]
    public void ThrottleMovedToTheOtherTrigger_SwapsWithBrake_IsWritten_AndTheNextRunReadsIt()
    {
        using (var game = PadDialogueOpen())
        {
            Assert.Equal("RightTrigger", Label(game, "PadRebindButton0"));
            game.Click("PadRebindButton0");
            Assert.Equal("press", Label(game, "PadRebindButton0"));
            Move(game, PadAxis.LeftTrigger, 1f);
            var v = game.Input.Bindings.Axes["Vertical"];
            // The left trigger was the brake, so taking it for the throttle hands the right
            // trigger to the brake and neither action is left without one.
            Assert.Equal((PadAxis.LeftTrigger, PadAxis.RightTrigger), (v.PadPositive!.Value, v.PadNegative!.Value));
            Assert.Equal("LeftTrigger", Label(game, "PadRebindButton0"));
            Assert.Equal("RightTrigger", Label(game, "PadRebindButton1"));
            Assert.Contains("\"padPositive\": \"LeftTrigger\"", File.ReadAllText(FilePath));
        }
        using var next = MenuTestKit.StartAtSplash();
        Assert.Equal(PadAxis.LeftTrigger, next.Input.Bindings.Axes["Vertical"].PadPositive);
        next.Input.Devices.HasGamepad = true;
        next.Input.Devices.PadAxes[PadAxis.LeftTrigger] = 0.8f;
        next.Step(1);
        Assert.Equal(0.8f, next.Input.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void Steering_TakesTheStickMovedRight_AndInvertsOneThatReadsNegative()
    {
        using var game = PadDialogueOpen();
        game.Click("PadRebindButton2");
        game.Input.Devices.PadAxes[PadAxis.LeftTrigger] = 1f; // a trigger is not a steering stick
        game.Step(2);
        Assert.Equal("press", Label(game, "PadRebindButton2"));
        // Released first, so the stick is the only axis deflected when the next move is made.
        game.Input.Devices.PadAxes[PadAxis.LeftTrigger] = 0f;
        // The prompt wants the stick pushed right, so a reading of -0.9 means this axis runs
        // backwards: it is bound and marked inverted.
        Move(game, PadAxis.RightX, -0.9f);
        var h = game.Input.Bindings.Axes["Horizontal"];
        Assert.Equal(PadAxis.RightX, h.Pad);
        Assert.True(h.InvertPad);
        Assert.True(game.Find("InvertSteeringToggle")!.GetComponent<Toggle>()!.IsOn);
        game.Click("InvertSteeringToggle");
        Assert.False(h.InvertPad);
    }

    [Fact]
    public void HandbrakeOnB_IsBound_AndTheBackThatBIsAlsoDoesNotCloseAnything()
    {
        using var game = PadDialogueOpen();
        game.Click("PadRebindButton3");
        game.Input.Devices.PadHeld.Add(PadButton.East);
        game.Step(2);
        game.Input.Devices.PadHeld.Clear();
        game.Step(2);
        // East has replaced the earlier pad buttons of this action, not joined them.
        Assert.Equal(new[] { PadButton.East }, game.Input.Bindings.Buttons["Jump"].Pad);
        Assert.True(game.Find("PadPanel")!.ActiveInHierarchy);
        Assert.True(game.Find("SettingsPanel")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Three presses peel off one layer each: listening, with the old binding kept, then the
    /// gamepad page, then the settings panel.
    /// </summary>
    [Fact]
    public void Escape_CancelsListening_ThenClosesOnlyTheTopDialogue()
    {
        using var game = PadDialogueOpen();
        game.Click("PadRebindButton0");
        game.Input.PressKey(Key.Escape);
        game.Step(2);
        Assert.Equal("RightTrigger", Label(game, "PadRebindButton0"));
        Assert.True(game.Find("PadPanel")!.ActiveInHierarchy);
        game.Input.PressKey(Key.Escape);
        game.Step(2);
        Assert.Null(game.Find("PadPanel"));
        Assert.True(game.Find("SettingsPanel")!.ActiveInHierarchy);
        game.Input.PressKey(Key.Escape);
        game.Step(2);
        Assert.Null(game.Find("SettingsPanel"));
    }

    [Fact]
    public void ResetPad_PutsThePadBack_AndLeavesTheKeys()
    {
        using var game = PadDialogueOpen();
        var b = game.Input.Bindings;
        b.Axes["Vertical"].Positive[0] = Key.I;       // a key rebinding from before (Direct)
        game.Click("PadRebindButton0");
        // Gives the reset a changed pad binding to undo.
        Move(game, PadAxis.LeftTrigger, 1f);
        game.Click("ResetPadButton");
        Assert.Equal(PadAxis.RightTrigger, b.Axes["Vertical"].PadPositive);
        Assert.Equal(Key.I, b.Axes["Vertical"].Positive[0]);
    }

    /// <summary>
    /// One step held and one released make each round a separate press.
    /// </summary>
    private static void Press(KerbsideGame game, PadButton b, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            game.Input.Devices.PadHeld.Add(b);
            game.Step(1);
            game.Input.Devices.PadHeld.Remove(b);
            game.Step(1);
        }
    }

    /// <summary>
    /// Presses nothing if the control already has the focus, and fails if 30 steps down do not
    /// reach it.
    /// </summary>
    private static void FocusOn(KerbsideGame game, string name)
    {
        for (int i = 0; i < 30 && game.Runtime.Ui.FocusedControl?.SceneObject.Name != name; i++) Press(game, PadButton.DpadDown);
        Assert.Equal(name, game.Runtime.Ui.FocusedControl?.SceneObject.Name);
    }

    [Fact]
    public void DeadzoneAndSteeringSliders_MovedOnThePad_ShapeTheStick_AndTheNextRunKeepsThem()
    {
        // Declared outside the block so that the values outlive the first game.
        float deadzone, sensitivity;
        using (var game = PadDialogueOpen())
        {
            var b = game.Input.Bindings;
            FocusOn(game, "DeadzoneSlider");
            Press(game, PadButton.DpadRight, 5);
            FocusOn(game, "PadSteeringSlider");
            Press(game, PadButton.DpadLeft, 2);
            (deadzone, sensitivity) = (b.PadDeadzone, b.Axes["Horizontal"].PadSensitivity);
            Assert.True(deadzone > InputBindings.DefaultPadDeadzone + 0.08f, $"deadzone {deadzone}");
            Assert.True(sensitivity < 0.9f, $"sensitivity {sensitivity}");
        }
        using var next = MenuTestKit.StartAtSplash();
        Assert.Equal(deadzone, next.Input.Bindings.PadDeadzone, 3);
        Assert.Equal(sensitivity, next.Input.Bindings.Axes["Horizontal"].PadSensitivity, 3);
        next.Input.Devices.HasGamepad = true;
        // The saved deadzone is more than 0.08 above the default, so this value is still more than
        // 0.06 above it: only the saved setting can hold the stick at zero here.
        next.Input.Devices.PadAxes[PadAxis.LeftX] = deadzone - 0.02f;  // inside the wider deadzone: no steering
        next.Step(1);
        Assert.Equal(0f, next.Input.GetAxisRaw("Horizontal"));
    }
}
