namespace Kerbside.Engine.Ads;

/// <summary>What the game asks the ad network for: test devices and the child-directed-treatment tag (null when not set).</summary>
public sealed class AdRequest
{
    internal AdRequest(IReadOnlyList<string> testDevices, bool? childDirected)
    {
        TestDevices = testDevices;
        TagForChildDirectedTreatment = childDirected;
    }

    public IReadOnlyList<string> TestDevices { get; }
    public bool? TagForChildDirectedTreatment { get; }
}
