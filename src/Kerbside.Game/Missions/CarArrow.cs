namespace Kerbside.Game.Missions;

/// <summary>The direction arrow: points at the active object tagged "CarArrowTarget".</summary>
public sealed class CarArrow : Component
{
    public SceneObject? target;

    protected override void OnFirstFrame() => target = Runtime.FindWithTag("CarArrowTarget");

    protected override void OnFrame()
    {
        if (target != null && !target.IsDestroyed && target.ActiveInHierarchy)
        {
            var p = target.Transform.Position;
            // Keep the arrow level so it reads as a compass over the bonnet.
            p.Y = Transform.Position.Y;
            if ((p - Transform.Position).LengthSquared() > 1e-6f) Transform.LookAt(p);
        }
        else target = Runtime.FindWithTag("CarArrowTarget");
    }
}
