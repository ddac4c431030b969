/*
 * Builds one mesh per shape name and checks that its triangles and normals face outward. Shapes
 * feeds the names to the winding test, Make turns a name into a finished Mesh, and the tests then
 * read the vertex, normal and index arrays directly. A new shape needs both an entry in Shapes and
 * a case in Make, since a name without a case yields a mesh with nothing added to it.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "bevel", "cylinder", "wheel", "sphere", "plane", "wedge", "extrusion" };

    private static Mesh Make(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.AddBox(Vector3.Zero, new Vector3(2, 3, 4)); break;
            case "bevel": b.AddBevelledBox(Vector3.Zero, new Vector3(2, 1, 4), 0.2f); break;
            case "cylinder": b.AddCylinder(Vector3.Zero, 1, 2); break;
            case "wheel": b.AddCylinder(Vector3.Zero, 0.3f, 0.2f, 12, alongX: true); break;
            case "sphere": b.AddSphere(Vector3.Zero, 1); break;
            case "plane": b.AddPlane(Vector3.Zero, 4, 4); break;
            case "wedge": b.AddWedge(Vector3.Zero, new Vector3(3, 1, 6)); break;
            case "extrusion": b.AddExtrusion(new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 3), new Vector2(0, 3) }, 0, 5, capBottom: true); break;
        }
        return b.Build(shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangle_WindsOutward_AlongItsNormals(string shape)
    {
        var m = Make(shape);
        Assert.NotEmpty(m.Indices);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            // The cross product of two edges is perpendicular to the triangle, and its sign
            // depends on the order of a, b and c, so swapping two indices flips it.
            var geo = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // A collapsed triangle has a cross product near zero and so no direction to compare;
            // it would fail the strict test below.
            if (geo.LengthSquared() < 1e-12f) continue;
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(geo, n) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("extrusion")]
    public void ClosedShapes_HaveNormalsPointingAwayFromTheirCentre(string shape)
    {
        var m = Make(shape);
        // The middle of the bounds serves as an inside point. A flat plane could not join this
        // list: its centre lies in its own surface, so each dot product would be 0.
        var centre = (m.BoundsMin + m.BoundsMax) / 2;
        for (int i = 0; i < m.Vertices.Length; i++)
            Assert.True(Vector3.Dot(m.Vertices[i] - centre, m.Normals[i]) > 0, $"{shape}: vertex {i} normal points inward");
    }
}
