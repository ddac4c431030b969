namespace Kerbside.Game.Core;

/// <summary>On a modal screen: the world holds still for as long as the screen is shown.</summary>
public sealed class HoldWorldWhileShown : Component
{
    protected override void OnActivate() => WorldHold.Instance?.Hold(this);
    protected override void OnDeactivate() => WorldHold.Instance?.Release(this);
    protected override void OnDestroyed() => WorldHold.Instance?.Release(this);
}
