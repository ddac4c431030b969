using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Removes its scene object once it has lived <see cref="destroyTime"/> seconds of game time.</summary>
public sealed class destroyAfter : Component
{
    public float destroyTime = 5f;
    private float timer;

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        if (timer >= destroyTime) SceneObject.Destroy();
    }
}
