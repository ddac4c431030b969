using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>Builds the drivable kit car (body, wheels, lights, cameras, cockpit and driver) at a pose.</summary>
public static class KitCarBuilder
{
    public static SceneObject Build(int carIndex, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var parts = Content.CarModels.Build(carIndex, parent);
        parts.Root.Transform.SetPositionAndRotation(position, rotation);
        return parts.Root;
    }
}
