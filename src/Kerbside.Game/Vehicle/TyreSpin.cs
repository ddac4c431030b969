namespace Kerbside.Game.Vehicle;

/// <summary>Spins its object about a fixed local axis at a constant rate.</summary>
public sealed class TyreSpin : Component
{
    public float speed = 50f;
    public float angle = 90f;
    public float x;
    public float y;
    public float z;

    protected override void OnPhysicsStep()
    {
        float k = speed * Time.FixedDeltaTime;
        Transform.Rotate(x * k, y * k, z * k);
    }
}
