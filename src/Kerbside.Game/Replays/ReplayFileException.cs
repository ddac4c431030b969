namespace Kerbside.Game.Replays;

/// <summary>A replay that cannot be played; the message is the one shown to the player.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message) { }
}
