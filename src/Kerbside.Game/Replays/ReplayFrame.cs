using Kerbside.Engine.Input;

namespace Kerbside.Game.Replays;

/// <summary>
/// What drove the world in one frame: the driving axes, handbrake and tilt as the game read them, and the
/// on-screen pedals and wheel as the car took them.
/// </summary>
public readonly record struct ReplayFrame(DrivingInput Driving, ReplayPedals Pedals, float WheelSteer)
{
    public static readonly ReplayFrame Idle = default;
}
