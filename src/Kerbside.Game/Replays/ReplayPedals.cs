namespace Kerbside.Game.Replays;

/// <summary>The on-screen driving buttons held in a frame.</summary>
[Flags]
public enum ReplayPedals : byte
{
    None = 0,
    Gas = 1,
    Brake = 2,
    Left = 4,
    Right = 8,
    Handbrake = 16,
}
