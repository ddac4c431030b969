using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The scene's main camera as the kit's components look it up every frame: the last one found is kept while it
/// is still live, enabled and tagged, so a lot full of skid marks is not searched object by object each frame.
/// </summary>
internal struct MainCameraRef
{
    private Camera? cam;

    public Camera? Get(GameRuntime runtime)
    {
        if (cam is { IsDestroyed: false, IsActiveAndEnabled: true } c && c.Runtime == runtime && c.SceneObject.CompareTag(Camera.MainTag))
            return c;
        return cam = Camera.FindMain(runtime);
    }
}
