namespace Kerbside.Engine.Rendering;

/// <summary>A perspective camera. The main camera is the active one tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public Color ClearColor = new(0.5f, 0.7f, 0.9f);

    /// <summary>Cameras draw in order of depth; higher on top.</summary>
    public float Depth;

    /// <summary>Draw the time-of-day sky behind the scene instead of the clear colour.</summary>
    public bool DrawSky = true;

    /// <summary>
    /// The body a script places this camera from (a chase view set after the physics step). The view is drawn moved
    /// with that body's in-between pose, so the body does not judder against it. A camera under a body needs none.
    /// </summary>
    public Physics.RigidBody? FollowedBody;

    /// <summary>
    /// The camera the screen shows: the main camera, or while it is switched off (a cut-scene) the live camera with
    /// the highest <see cref="Depth"/>. Null when no camera is live.
    /// </summary>
    public static Camera? FindDrawn(GameRuntime rt)
    {
        var main = FindMain(rt);
        if (main != null) return main;
        Camera? best = null;
        var all = rt.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.Scene.IsLoaded || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<Camera>() is Camera c && c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        }
        return best;
    }

    /// <summary>The first live camera on an object tagged "MainCamera", or null.</summary>
    public static Camera? FindMain(GameRuntime rt)
    {
        // Asked every frame (drawing, chase views): walks the objects so tagged, in creation order, without building a list.
        var tagged = rt.TaggedObjects(MainTag);
        for (int i = 0; i < tagged.Count; i++)
        {
            var o = tagged[i];
            if (o.Tag != MainTag || o.IsDestroyed || !o.Scene.IsLoaded || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<Camera>() is Camera c && c.IsActiveAndEnabled) return c;
        }
        return null;
    }
}
