/*
 * Checks that a traffic car's simplified meshes can stand in for its detailed body, using models
 * built by a live scene. The test pairs each style and paint's body with its Far and Distant
 * meshes. Resembles then compares their bounds, colours and vertex counts.
 */
using System.Numerics;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests.Traffic;

public class TrafficCarModelsTests
{
    [Fact]
    public void EveryStyle_AtRangeAndDistant_IsTheSameCarInOutline_AndColours_WithAtMostTwoFifthsOfTheVertices()
    {
        using var g = TrafficSceneTests.FreeRoam(TrafficDensity.Light);
        var models = g.Runtime.FindComponent<TrafficDirector>()!.models!;
        foreach (var st in models.Styles)
            for (int p = 0; p < TrafficCarModels.Palette.Length; p++)
            {
                // Multiplied out to stay in whole numbers: Distant may have two thirds of Far's
                // vertices, so 900 allow 600.
                Assert.True(st.Distant[p].Vertices.Length * 3 <= st.Far[p].Vertices.Length * 2, $"{st.Distant[p].Name}: {st.Distant[p].Vertices.Length} against {st.Far[p].Vertices.Length}");
                foreach (var far in new[] { st.Far[p], st.Distant[p] }) Resembles(st.Body[p], far);
            }
    }

    private static void Resembles(Engine.Rendering.Mesh near, Engine.Rendering.Mesh far)
    {
        // Nothing the eye reads at range is lost: not a bumper, a wheel or a mirror's reach (below the road nothing shows).
        static Vector3 Seen(Vector3 v) => new(v.X, MathF.Max(v.Y, 0f), v.Z);
        Assert.True(Vector3.Distance(Seen(near.BoundsMin), Seen(far.BoundsMin)) < 0.03f, $"{far.Name}: {far.BoundsMin} against {near.BoundsMin}");
        Assert.True(Vector3.Distance(near.BoundsMax, far.BoundsMax) < 0.03f, $"{far.Name}: {far.BoundsMax} against {near.BoundsMax}");
        var colours = far.Colors!.ToHashSet();
        foreach (var c in near.Colors!.Distinct()) Assert.Contains(c, colours);
        // The loop above found the body's colours in the far mesh, so a larger set means at least
        // one colour the body lacks.
        Assert.True(colours.Count > near.Colors!.Distinct().Count(), "glass and lamps are in the mesh at range too");
        // Two fifths at most: a body of 1000 vertices allows 400.
        Assert.True(far.Vertices.Length * 5 <= near.Vertices.Length * 2, $"{far.Name}: {far.Vertices.Length} vertices, near {near.Vertices.Length}");
    }
}
