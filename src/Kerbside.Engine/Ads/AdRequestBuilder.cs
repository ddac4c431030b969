/*
 * Collects test device ids and an optional child-directed tag through chained calls, then passes
 * them to an AdRequest.
 */
namespace Kerbside.Engine.Ads;

/// <summary>Builds an <see cref="AdRequest"/>.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<string> _testDevices = new();
    private bool? _childDirected;

    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(deviceId);
        _testDevices.Add(deviceId);
        return this;
    }

    public AdRequestBuilder TagForChildDirectedTreatment(bool childDirected)
    {
        _childDirected = childDirected;
        return this;
    }

    /// <summary>
    /// Copies the list, so devices added later do not change a request already built.
    /// </summary>
    public AdRequest Build() => new(_testDevices.ToArray(), _childDirected);
}
