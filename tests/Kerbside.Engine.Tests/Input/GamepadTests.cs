/*
 * Drives the input layer through host.Input.Devices and checks what the game-facing reads return.
 * The test plays the window backend: it writes axes, held buttons or mouse movement, calls Step so
 * that a frame takes them in, and only then asserts. Rumble runs the other way, from the game to
 * the device, and is checked without a step. WithPad gives the tests that start with a pad a host
 * whose connection frame has already passed. The settings test needs no host, since it only sends
 * bindings through JSON text and back.
 */
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;

namespace Kerbside.Engine.Tests.Input;

/// <summary>The pad through the device state the window backend fills each frame.</summary>
public class GamepadTests
{
    /// <summary>
    /// The step consumes the frame in which the pad appears, so a test starts with a pad that is
    /// already known. The caller owns the host and disposes it.
    /// </summary>
    private static EngineHost WithPad()
    {
        var host = new EngineHost();
        host.Input.Devices.HasGamepad = true;
        host.Step(1);
        return host;
    }

    /// <summary>
    /// The expected values follow (|stick| - deadzone) / (1 - deadzone), times sensitivity, capped
    /// at 1, with the sign put back and then flipped if inverted. So 0.575 gives 0.425 / 0.85 =
    /// 0.5, and 0.5 with a deadzone of 0.3 gives 0.2 / 0.7 = 0.2857. At 0.9 with sensitivity 2 the
    /// product is about 1.76, which the cap brings to 1.
    /// </summary>
    [Theory]
    // stick value, deadzone, sensitivity, inverted -> "Horizontal"
    [InlineData(0.1f, 0.15f, 1f, false, 0f)]       // inside the deadzone
    [InlineData(0.15f, 0.15f, 1f, false, 0f)]
    [InlineData(0.575f, 0.15f, 1f, false, 0.5f)]   // stretched: halfway out of the deadzone reads 0.5, not 0.575
    [InlineData(-1f, 0.15f, 1f, false, -1f)]
    [InlineData(0.5f, 0.3f, 1f, false, 0.2857f)]   // a wider deadzone from the player's file
    [InlineData(0.575f, 0.15f, 1.5f, false, 0.75f)] // steering sensitivity scales past the deadzone
    [InlineData(0.9f, 0.15f, 2f, false, 1f)]       // and never beyond full lock
    [InlineData(0.575f, 0.15f, 1f, true, -0.5f)]
    public void Stick_DeadzoneSensitivityAndInversion_ShapeTheAxis(float stick, float deadzone, float sensitivity, bool invert, float expected)
    {
        using var host = WithPad();
        host.Input.Bindings.PadDeadzone = deadzone;
        host.Input.Bindings.Axes["Horizontal"].PadSensitivity = sensitivity;
        host.Input.Bindings.Axes["Horizontal"].InvertPad = invert;
        host.Input.Devices.PadAxes[PadAxis.LeftX] = stick;
        host.Step(1);
        // Compared to three decimals, because the division by (1 - deadzone) is not exact in
        // floats.
        Assert.Equal(expected, host.Input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(expected, host.Input.GetAxis("Horizontal"), 3); // a stick is analogue: no key smoothing
    }

    [Fact]
    public void Triggers_PushTheirHalf_AndARestingTriggerDoesNotCreep()
    {
        using var host = WithPad();
        var pad = host.Input.Devices.PadAxes;
        pad[PadAxis.RightTrigger] = 0.05f;
        host.Step(1);
        // A reading of 0.05 must count as exactly zero, or a worn trigger would keep "Vertical"
        // slightly on.
        Assert.Equal(0f, host.Input.GetAxisRaw("Vertical"));
        pad[PadAxis.RightTrigger] = 0.8f;
        pad[PadAxis.LeftTrigger] = 0.3f;
        host.Step(1);
        // The two triggers subtract: 0.8 - 0.3 = 0.5. That is the plain difference, so past the
        // resting zone a trigger is not stretched as the stick is; dividing by (1 - deadzone)
        // would give more than 0.5.
        Assert.Equal(0.5f, host.Input.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void PadConnectedMidRun_WorksInTheSameFrame_AndLeavingIsReportedOnce()
    {
        using var host = new EngineHost();
        host.Step(5);
        Assert.False(host.Input.HasGamepad);
        // The flag, the axis and the button are all set before a single step, so the frame that
        // first sees the pad must also read its values and report the press.
        host.Input.Devices.HasGamepad = true;
        host.Input.Devices.PadAxes[PadAxis.RightTrigger] = 1f;
        host.Input.Devices.PadHeld.Add(PadButton.South);
        host.Step(1);
        Assert.True(host.Input.PadConnectedThisFrame);
        Assert.Equal(1f, host.Input.GetAxisRaw("Vertical"));
        // "Jump" goes down through the default bindings, which put it on the South button; the
        // next assert reads the same button directly.
        Assert.True(host.Input.GetButtonDown("Jump"));
        Assert.True(host.Input.GetPadButtonDown(PadButton.South));
        host.Step(1);
        Assert.False(host.Input.PadConnectedThisFrame);
        Assert.False(host.Input.GetPadButtonDown(PadButton.South)); // held, not pressed again

        // The test empties the axes and held buttons along with the flag, as the device state is
        // its own to fill.
        host.Input.Devices.HasGamepad = false;
        host.Input.Devices.PadAxes.Clear();
        host.Input.Devices.PadHeld.Clear();
        host.Step(1);
        Assert.True(host.Input.PadDisconnectedThisFrame);
        Assert.Equal(0f, host.Input.GetAxisRaw("Vertical"));
        // A second step without the pad shows that the report lasts one frame, just as the
        // connection did.
        host.Step(1);
        Assert.False(host.Input.PadDisconnectedThisFrame);
    }

    [Fact]
    public void PadInUse_FollowsTheLastDeviceTouched()
    {
        using var host = WithPad();
        // A connected pad that nobody has touched does not count as in use; it takes input such as
        // the button below.
        Assert.False(host.Input.PadInUse);
        host.Input.Devices.PadHeld.Add(PadButton.DpadDown);
        host.Step(1);
        Assert.True(host.Input.PadInUse);
        host.Input.Devices.PadHeld.Clear();
        host.Step(3);
        Assert.True(host.Input.PadInUse);                 // the pad resting is still the pad
        host.Input.Devices.MouseDelta = new System.Numerics.Vector2(4, 0);
        host.Step(1);
        Assert.False(host.Input.PadInUse);                // the mouse moved: the pointer is back
    }

    [Fact]
    public void Rumble_GoesToTheDevice_OnlyWhenOnAndAPadIsThere()
    {
        using var host = new EngineHost();
        // Devices.Rumble is null until a request gets through, so null here means that the call
        // was dropped.
        host.Input.Rumble(1, 1, 0.2f);
        Assert.Null(host.Input.Devices.Rumble);           // no pad
        host.Input.Devices.HasGamepad = true;
        host.Input.RumbleEnabled = false;
        host.Input.Rumble(1, 1, 0.2f);
        Assert.Null(host.Input.Devices.Rumble);           // switched off
        host.Input.RumbleEnabled = true;
        // No step has run since HasGamepad was set, so Rumble goes by the current device state.
        // The second strength, 2, is capped at 1, while 0.6 and the duration pass unchanged.
        host.Input.Rumble(0.6f, 2f, 0.2f);
        Assert.Equal((0.6f, 1f, 0.2f), host.Input.Devices.Rumble);
    }

    [Fact]
    public void PadSettings_RoundTripThroughTheFile()
    {
        // The values differ from what a fresh default holds, as with the swapped triggers, so a
        // field that ToJson or Apply dropped would show up as a default in the copy.
        var b = InputBindings.CreateDefault();
        b.PadDeadzone = 0.25f;
        var v = b.Axes["Vertical"];
        (v.PadPositive, v.PadNegative) = (PadAxis.LeftTrigger, PadAxis.RightTrigger);
        b.Axes["Horizontal"].InvertPad = true;
        b.Axes["Horizontal"].PadSensitivity = 1.5f;
        b.Axes["Horizontal"].Pad = PadAxis.RightX;
        b.Buttons["Jump"].Pad = new() { PadButton.West };

        var back = InputBindings.CreateDefault();
        // Apply returns its complaints as a list; an empty one means that the reader accepts
        // everything the writer produces.
        Assert.Empty(InputBindingsFile.Apply(back, InputBindingsFile.ToJson(b)));
        Assert.Equal(0.25f, back.PadDeadzone);
        // The cast gives both sides the nullable type of the property, so that Assert.Equal
        // compares like with like.
        Assert.Equal((PadAxis?)PadAxis.LeftTrigger, back.Axes["Vertical"].PadPositive);
        Assert.Equal((PadAxis?)PadAxis.RightTrigger, back.Axes["Vertical"].PadNegative);
        Assert.True(back.Axes["Horizontal"].InvertPad);
        Assert.Equal(1.5f, back.Axes["Horizontal"].PadSensitivity);
        Assert.Equal((PadAxis?)PadAxis.RightX, back.Axes["Horizontal"].Pad);
        Assert.Equal(new[] { PadButton.West }, back.Buttons["Jump"].Pad);

        // An older file with keys only leaves the pad as it was; a null unbinds a stick.
        var old = InputBindings.CreateDefault();
        // Leaving a field out and writing null are two different things to Apply: "Horizontal"
        // names no stick and keeps LeftX, while "Vertical" names it as null and loses it.
        Assert.Empty(InputBindingsFile.Apply(old, """{ "Horizontal": { "negative": ["Q"] }, "Vertical": { "stick": null } }"""));
        Assert.Equal((PadAxis?)PadAxis.LeftX, old.Axes["Horizontal"].Pad);
        Assert.Null(old.Axes["Vertical"].Pad);
    }
}
