using Kerbside.Engine;

namespace Kerbside.Game.Content;

/// <summary>One car of the garage: its look, its price and how it drives.</summary>
public sealed record CarSpec(
    string Name,
    int Price,
    Color DefaultColor,
    float Mass,
    float MaxMotorTorque,
    float TopSpeedKmh,
    float Length,
    float Width,
    float Height,
    float WheelRadius,
    float Wheelbase);
