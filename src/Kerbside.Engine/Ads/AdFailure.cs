namespace Kerbside.Engine.Ads;

/// <summary>Arguments of a failed-to-load event: the network's error message.</summary>
public sealed class AdFailure(string message) : EventArgs
{
    public string Message { get; } = message;
}
