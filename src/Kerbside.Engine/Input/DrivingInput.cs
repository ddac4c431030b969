namespace Kerbside.Engine.Input;

/// <summary>The part of a frame's input that drives the world: steering and pedal axes, handbrake, sideways tilt.</summary>
public readonly record struct DrivingInput(float Horizontal, float Vertical, bool Jump, float TiltX);
