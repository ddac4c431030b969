namespace Kerbside.Game.Missions;

/// <summary>Keeps the chase intro's camera on the fleeing car.</summary>
public sealed class CarChaseAnimCamera : Component
{
    public Transform? car;

    protected override void OnFrame()
    {
        if (car != null) Transform.LookAt(car.Position);
    }
}
