namespace Kerbside.Engine.Ads;

/// <summary>The reward record of a rewarded video that was watched to the end.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
