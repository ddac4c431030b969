using System.Numerics;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests.Traffic;

public class TrafficCarModelsTests
{
    [Fact]
    public void EveryStyle_AtRange_IsTheSameCarInOutline_AndColours_WithAtMostTwoFifthsOfTheVertices()
    {
        using var g = TrafficSceneTests.FreeRoam(TrafficDensity.Light);
        var models = g.Runtime.FindComponent<TrafficDirector>()!.models!;
        foreach (var st in models.Styles)
            for (int p = 0; p < TrafficCarModels.Palette.Length; p++)
            {
                Engine.Rendering.Mesh near = st.Body[p], far = st.Far[p];
                // Nothing the eye reads at range is lost: not a bumper, a wheel or a mirror's reach.
                Assert.True(Vector3.Distance(near.BoundsMin, far.BoundsMin) < 0.03f, $"{far.Name}: {far.BoundsMin} against {near.BoundsMin}");
                Assert.True(Vector3.Distance(near.BoundsMax, far.BoundsMax) < 0.03f, $"{far.Name}: {far.BoundsMax} against {near.BoundsMax}");
                var colours = far.Colors!.ToHashSet();
                foreach (var c in near.Colors!.Distinct()) Assert.Contains(c, colours);
                Assert.True(colours.Count > near.Colors!.Distinct().Count(), "glass and lamps are in the mesh at range too");
                Assert.True(far.Vertices.Length * 5 <= near.Vertices.Length * 2, $"{far.Name}: {far.Vertices.Length} vertices, near {near.Vertices.Length}");
            }
    }
}
