using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Gives the main camera this view's field of view while the view is the active one: the chase camera sets its
/// own from the speed, but the cockpit needs a wider lens to show the wheel, the hands and the gauges together.
/// </summary>
public sealed class ViewLens : Component
{
    public float fieldOfView = 60f;
    private MainCameraRef mainCamera;

    protected override void OnAfterFrame()
    {
        if (mainCamera.Get(Runtime) is Camera main) main.FieldOfView = fieldOfView;
    }
}
