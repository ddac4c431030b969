using Kerbside.Engine.UI;

namespace Kerbside.Game.Missions;

/// <summary>
/// The job offer panel the free-roam markers share. An offer stays up until it is accepted, declined, or the car is
/// <see cref="withdrawDistance"/> metres from the marker that made it, so rolling out of a marker does not snatch it
/// away before it can be read.
/// </summary>
public sealed class JobOfferPanel : Component
{
    public Button? acceptButton;
    public float withdrawDistance = 30f;

    /// <summary>The marker whose offer is showing.</summary>
    public SceneObject? offeredBy;

    public void Offered(SceneObject marker) => offeredBy = marker;

    /// <summary>Bound to the panel's decline control.</summary>
    public void Decline() => Withdraw();

    public void Withdraw()
    {
        offeredBy = null;
        acceptButton?.OnClick.RemoveAllListeners();
        SceneObject.SetActive(false);
    }

    protected override void OnDeactivate() => offeredBy = null;

    protected override void OnFrame()
    {
        if (offeredBy == null) return;
        var car = Runtime.FindWithTag("Player");
        if (car == null || offeredBy.IsDestroyed) { Withdraw(); return; }
        var d = car.Transform.Position - offeredBy.Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() > withdrawDistance * withdrawDistance) Withdraw();
    }

    /// <summary>A marker's leave event: a panel with range keeps the offer; a plain panel goes at once.</summary>
    public static void Leave(SceneObject? ui, Button? acceptButton)
    {
        if (ui?.GetComponent<JobOfferPanel>() != null) return;
        acceptButton?.OnClick.RemoveAllListeners();
        ui?.SetActive(false);
    }

    public static void Show(SceneObject? ui, SceneObject marker)
    {
        ui?.SetActive(true);
        ui?.GetComponent<JobOfferPanel>()?.Offered(marker);
    }
}
