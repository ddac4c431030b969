using Kerbside.Engine.Storage;

namespace Kerbside.Game.Content;

/// <summary>
/// Camera comfort for players who feel unwell with camera motion: reduced motion holds the field of view, keeps
/// the chase camera behind the nose instead of leaning into the travel, and drops any shake; the steady chase
/// camera swings round and backs off more slowly. Read every frame, so a change in the settings shows at once.
/// </summary>
public static class ComfortOptions
{
    public const string ReducedMotionKey = "Settings.ReducedMotion";
    public const string SteadyCameraKey = "Settings.SteadyCamera";

    /// <summary>The field of view the car kit's camera keeps under reduced motion (between its rest and top-speed views).</summary>
    public const float HeldFieldOfView = 52f;

    public static bool ReducedMotion(IPreferences p) => p.GetInt(ReducedMotionKey, 0) == 1;
    public static bool SteadyCamera(IPreferences p) => p.GetInt(SteadyCameraKey, 0) == 1;
}
