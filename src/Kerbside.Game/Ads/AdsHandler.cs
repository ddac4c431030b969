using Kerbside.Engine;

namespace Kerbside.Game.Ads;

/// <summary>The ad policy: which full-screen ad to show when.</summary>
public sealed class AdsHandler : Component
{
    public static AdsHandler? Instance;

    public void AdmobThenQuova() { }
    public void AdmobOnly() { }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
