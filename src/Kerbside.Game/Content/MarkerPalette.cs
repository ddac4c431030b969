using Kerbside.Engine;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Content;

/// <summary>
/// The marker colours, in two sets: the game's usual look and a colour-safe one whose colours stay apart for
/// players with any of the three common colour-vision deficiencies (they differ in lightness as well as hue).
/// The shapes differ too (the map target is a ring, the player an arrow, a coin a dot, a job a square), so no
/// marker is told apart by colour alone.
/// </summary>
public static class MarkerPalette
{
    public const string ColourSafeKey = "Settings.ColourSafeMarkers";

    /// <summary>Roles seen side by side: every pair inside one view must be told apart.</summary>
    public static readonly MarkerRole[][] Views =
    {
        new[] { MarkerRole.Checkpoint, MarkerRole.ParkingBay, MarkerRole.JobMarker, MarkerRole.Coin, MarkerRole.SpeedTrap, MarkerRole.Hazard, MarkerRole.Target },
        new[] { MarkerRole.MapRoute, MarkerRole.Target, MarkerRole.JobMarker, MarkerRole.Coin, MarkerRole.MapPlayer, MarkerRole.MapGround, MarkerRole.MapRoad },
    };

    private static readonly Color[] Usual =
    {
        new(0.2f, 1f, 0.45f), new(0.2f, 0.6f, 1f), new(1f, 0.8f, 0.15f), new(1f, 0.78f, 0.1f), new(0.1f, 0.3f, 0.8f), new(0.9f, 0.15f, 0.1f),
        new(1f, 0.85f, 0.1f),
        new(0.2f, 0.75f, 1f), Color.White, new(0.1f, 0.12f, 0.14f), new(0.42f, 0.44f, 0.48f),
    };

    private static readonly Color[] Safe =
    {
        Color.FromBytes(20, 160, 120), Color.FromBytes(62, 30, 217), Color.FromBytes(194, 129, 0), Color.FromBytes(255, 199, 140),
        Color.FromBytes(181, 68, 215), Color.FromBytes(132, 18, 20),
        Color.FromBytes(127, 218, 255),
        Color.FromBytes(190, 190, 190), Color.White, new(0.1f, 0.12f, 0.14f), new(0.42f, 0.44f, 0.48f),
    };

    public static bool ColourSafe(IPreferences prefs) => prefs.GetInt(ColourSafeKey, 0) == 1;

    /// <summary>The role's colour, opaque; callers set their own alpha.</summary>
    public static Color Of(MarkerRole role, bool colourSafe) => (colourSafe ? Safe : Usual)[(int)role];

    public static Color Of(MarkerRole role, bool colourSafe, float alpha)
    {
        var c = Of(role, colourSafe);
        c.A = alpha;
        return c;
    }
}
