namespace Kerbside.Engine.Input;

/// <summary>Gamepad buttons, named by position.</summary>
public enum PadButton
{
    None = 0,
    South, East, West, North,           // A, B, X, Y on most pads
    LeftShoulder, RightShoulder,
    Back, Start,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStick, RightStick,
}
