using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Builds meshes at run time: boxes, bevelled boxes, cylinders, spheres, planes, wedges (ramps), extruded
/// outlines, and merges of many meshes under transforms.
/// Winding: for every triangle (a, b, c), cross(b - a, c - a) points out of the surface, along its normals.
/// The renderer keeps that meaning when it converts to the graphics library's axes.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private bool _hasColors;

    public int VertexCount => _v.Count;

    /// <summary>Colour given to vertices added from now on (used only if any colour differs from white).</summary>
    public Color VertexColor { get; set; } = Color.White;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(VertexColor);
        if (VertexColor != Color.White) _hasColors = true;
        return _v.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

    /// <summary>A quad a-b-c-d (around its edge, either way round); it faces the side <paramref name="normal"/> points to.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
    {
        int i0 = AddVertex(a, normal, new Vector2(uvMin.X, uvMax.Y));
        int i1 = AddVertex(b, normal, new Vector2(uvMax.X, uvMax.Y));
        int i2 = AddVertex(c, normal, new Vector2(uvMax.X, uvMin.Y));
        int i3 = AddVertex(d, normal, new Vector2(uvMin.X, uvMin.Y));
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0)
        {
            AddTriangle(i0, i1, i2);
            AddTriangle(i0, i2, i3);
        }
        else
        {
            AddTriangle(i0, i2, i1);
            AddTriangle(i0, i3, i2);
        }
    }

    /// <summary>A triangle that faces the side its vertices' normal points to, whatever order they come in.</summary>
    public void AddOrientedTriangle(int a, int b, int c)
    {
        var n = _n[a] + _n[b] + _n[c];
        if (Vector3.Dot(Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]), n) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>Adds another mesh under a transform (row-vector matrix).</summary>
    public void AddMesh(Mesh m, Matrix4x4 transform, Color? tint = null)
    {
        int baseIndex = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int k = 0; k < m.Vertices.Length; k++)
        {
            var n = k < m.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(m.Normals[k], normalMatrix)) : Vector3.UnitY;
            var col = tint ?? (m.Colors != null && k < m.Colors.Length ? m.Colors[k] : Color.White);
            var saved = VertexColor;
            VertexColor = col;
            AddVertex(Vector3.Transform(m.Vertices[k], transform), n, k < m.Uvs.Length ? m.Uvs[k] : Vector2.Zero);
            VertexColor = saved;
        }
        // A mirroring transform flips the winding.
        bool flip = transform.GetDeterminant() < 0;
        for (int k = 0; k + 2 < m.Indices.Length; k += 3)
        {
            if (flip) AddTriangle(baseIndex + m.Indices[k], baseIndex + m.Indices[k + 2], baseIndex + m.Indices[k + 1]);
            else AddTriangle(baseIndex + m.Indices[k], baseIndex + m.Indices[k + 1], baseIndex + m.Indices[k + 2]);
        }
    }

    /// <summary>An axis-aligned box. <paramref name="uvScale"/> = texture repeats per metre (0 = one per face).</summary>
    public void AddBox(Vector3 center, Vector3 size, float uvScale = 0f)
    {
        var h = size / 2f;
        void Face(Vector3 n, Vector3 u, Vector3 v, float w, float hgt)
        {
            // u, v: half-extent axes along the face; n: outward normal scaled to the half extent.
            var c = center + n;
            var uvMax = uvScale > 0 ? new Vector2(w * uvScale, hgt * uvScale) : Vector2.One;
            AddQuad(c - u - v, c + u - v, c + u + v, c - u + v, Vector3.Normalize(n), Vector2.Zero, uvMax);
        }
        Face(new(0, 0, h.Z), new(-h.X, 0, 0), new(0, h.Y, 0), size.X, size.Y);   // front (+Z)
        Face(new(0, 0, -h.Z), new(h.X, 0, 0), new(0, h.Y, 0), size.X, size.Y);   // back (-Z)
        Face(new(h.X, 0, 0), new(0, 0, h.Z), new(0, h.Y, 0), size.Z, size.Y);    // right (+X)
        Face(new(-h.X, 0, 0), new(0, 0, -h.Z), new(0, h.Y, 0), size.Z, size.Y);  // left (-X)
        Face(new(0, h.Y, 0), new(h.X, 0, 0), new(0, 0, h.Z), size.X, size.Z);    // top (+Y)
        Face(new(0, -h.Y, 0), new(h.X, 0, 0), new(0, 0, -h.Z), size.X, size.Z);  // bottom (-Y)
    }

    /// <summary>A box with chamfered edges (car bodies, kerbs): the bevel is cut off every edge.</summary>
    public void AddBevelledBox(Vector3 center, Vector3 size, float bevel)
    {
        bevel = Math.Clamp(bevel, 0, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 2f - 1e-3f);
        if (bevel <= 0) { AddBox(center, size); return; }
        // Three overlapping boxes, each inset on two axes, give the chamfered silhouette with flat faces.
        AddBox(center, new Vector3(size.X, size.Y - 2 * bevel, size.Z - 2 * bevel));
        AddBox(center, new Vector3(size.X - 2 * bevel, size.Y, size.Z - 2 * bevel));
        AddBox(center, new Vector3(size.X - 2 * bevel, size.Y - 2 * bevel, size.Z));
        var h = size / 2f - new Vector3(bevel);
        // Corner and edge fill: slanted quads along the 12 edges.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
            {
                // edges along Z
                var a = center + new Vector3(sx * (h.X + bevel), sy * h.Y, 0);
                var b = center + new Vector3(sx * h.X, sy * (h.Y + bevel), 0);
                EdgeStrip(a, b, new Vector3(0, 0, h.Z), Vector3.Normalize(new Vector3(sx, sy, 0)));
            }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var a = center + new Vector3(sx * (h.X + bevel), 0, sz * h.Z);
                var b = center + new Vector3(sx * h.X, 0, sz * (h.Z + bevel));
                EdgeStrip(a, b, new Vector3(0, h.Y, 0), Vector3.Normalize(new Vector3(sx, 0, sz)));
            }
        for (int sy = -1; sy <= 1; sy += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var a = center + new Vector3(0, sy * (h.Y + bevel), sz * h.Z);
                var b = center + new Vector3(0, sy * h.Y, sz * (h.Z + bevel));
                EdgeStrip(a, b, new Vector3(h.X, 0, 0), Vector3.Normalize(new Vector3(0, sy, sz)));
            }
    }

    private void EdgeStrip(Vector3 a, Vector3 b, Vector3 halfAlong, Vector3 normal)
    {
        // Two-sided so the winding never matters for these small fills.
        AddQuad(a - halfAlong, a + halfAlong, b + halfAlong, b - halfAlong, normal, Vector2.Zero, Vector2.One);
        AddQuad(a - halfAlong, b - halfAlong, b + halfAlong, a + halfAlong, normal, Vector2.Zero, Vector2.One);
    }

    /// <summary>A cylinder along the local Y axis (or X when <paramref name="alongX"/>: wheels).</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments = 16, bool alongX = false, bool caps = true)
    {
        segments = Math.Max(3, segments);
        Vector3 Axis(float x, float y, float z) => alongX ? new Vector3(y, -x, z) : new Vector3(x, y, z);
        float hh = height / 2f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0b = center + Axis(d0.X * radius, -hh, d0.Z * radius);
            var p1b = center + Axis(d1.X * radius, -hh, d1.Z * radius);
            var p0t = center + Axis(d0.X * radius, hh, d0.Z * radius);
            var p1t = center + Axis(d1.X * radius, hh, d1.Z * radius);
            var n0 = Axis(d0.X, 0, d0.Z); var n1 = Axis(d1.X, 0, d1.Z);
            int i0 = AddVertex(p0b, n0, new Vector2(s / (float)segments, 1));
            int i1 = AddVertex(p1b, n1, new Vector2((s + 1) / (float)segments, 1));
            int i2 = AddVertex(p1t, n1, new Vector2((s + 1) / (float)segments, 0));
            int i3 = AddVertex(p0t, n0, new Vector2(s / (float)segments, 0));
            AddOrientedTriangle(i0, i2, i1);
            AddOrientedTriangle(i0, i3, i2);
            if (!caps) continue;
            var up = Axis(0, 1, 0);
            int ct = AddVertex(center + Axis(0, hh, 0), up, new Vector2(0.5f, 0.5f));
            int t0 = AddVertex(p0t, up, new Vector2(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            int t1 = AddVertex(p1t, up, new Vector2(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            AddOrientedTriangle(ct, t1, t0);
            int cb = AddVertex(center + Axis(0, -hh, 0), -up, new Vector2(0.5f, 0.5f));
            int b0 = AddVertex(p0b, -up, new Vector2(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            int b1 = AddVertex(p1b, -up, new Vector2(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            AddOrientedTriangle(cb, b0, b1);
        }
    }

    public void AddSphere(Vector3 center, float radius, int rings = 10, int segments = 16)
    {
        int start = _v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(center + n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                AddOrientedTriangle(a, b, c);
                AddOrientedTriangle(b, d, c);
            }
    }

    /// <summary>A horizontal rectangle facing up, centred on <paramref name="center"/>.</summary>
    public void AddPlane(Vector3 center, float width, float depth, float uvScale = 0f)
    {
        float hw = width / 2, hd = depth / 2;
        var uvMax = uvScale > 0 ? new Vector2(width * uvScale, depth * uvScale) : Vector2.One;
        AddQuad(center + new Vector3(-hw, 0, -hd), center + new Vector3(-hw, 0, hd), center + new Vector3(hw, 0, hd), center + new Vector3(hw, 0, -hd),
            Vector3.UnitY, Vector2.Zero, uvMax);
    }

    /// <summary>A ramp: rises from height 0 at -Z to <paramref name="size"/>.Y at +Z.</summary>
    public void AddWedge(Vector3 center, Vector3 size)
    {
        var h = size / 2;
        var b0 = center + new Vector3(-h.X, -h.Y, -h.Z); var b1 = center + new Vector3(h.X, -h.Y, -h.Z);
        var b2 = center + new Vector3(h.X, -h.Y, h.Z); var b3 = center + new Vector3(-h.X, -h.Y, h.Z);
        var t2 = center + new Vector3(h.X, h.Y, h.Z); var t3 = center + new Vector3(-h.X, h.Y, h.Z);
        var slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        AddQuad(b1, b0, t3, t2, slopeN, Vector2.Zero, new Vector2(1, 1));                 // slope
        AddQuad(b3, b2, t2, t3, Vector3.UnitZ, Vector2.Zero, Vector2.One);                // back wall (+Z)
        AddQuad(b0, b1, b2, b3, -Vector3.UnitY, Vector2.Zero, Vector2.One);               // bottom
        int r0 = AddVertex(b1, Vector3.UnitX, new(0, 1)); int r1 = AddVertex(b2, Vector3.UnitX, new(1, 1)); int r2 = AddVertex(t2, Vector3.UnitX, new(1, 0));
        AddOrientedTriangle(r0, r2, r1);
        int l0 = AddVertex(b0, -Vector3.UnitX, new(1, 1)); int l1 = AddVertex(b3, -Vector3.UnitX, new(0, 1)); int l2 = AddVertex(t3, -Vector3.UnitX, new(0, 0));
        AddOrientedTriangle(l0, l1, l2);
    }

    /// <summary>
    /// Extrudes a closed outline in the XZ plane (counter-clockwise seen from above) from y0 to y1, with a top cap
    /// (fan from the first point: the outline must be convex or star-shaped from it).
    /// </summary>
    public void AddExtrusion(IReadOnlyList<Vector2> outline, float y0, float y1, bool capTop = true, bool capBottom = false)
    {
        int n = outline.Count;
        if (n < 3) return;
        float perimeter = 0;
        for (int k = 0; k < n; k++)
        {
            var a = outline[k]; var b = outline[(k + 1) % n];
            var pa0 = new Vector3(a.X, y0, a.Y); var pb0 = new Vector3(b.X, y0, b.Y);
            var pa1 = new Vector3(a.X, y1, a.Y); var pb1 = new Vector3(b.X, y1, b.Y);
            var edge = b - a;
            float len = edge.Length();
            // Outward normal of a counter-clockwise outline seen from above (+Y), in X-right Z-forward axes.
            var nrm = Vector3.Normalize(new Vector3(-edge.Y, 0, edge.X));
            AddQuad(pb0, pa0, pa1, pb1, -nrm, new Vector2(perimeter, 0), new Vector2(perimeter + len, y1 - y0));
            perimeter += len;
        }
        if (capTop)
        {
            int c0 = AddVertex(new Vector3(outline[0].X, y1, outline[0].Y), Vector3.UnitY, outline[0]);
            for (int k = 1; k + 1 < n; k++)
            {
                int a = AddVertex(new Vector3(outline[k].X, y1, outline[k].Y), Vector3.UnitY, outline[k]);
                int b = AddVertex(new Vector3(outline[k + 1].X, y1, outline[k + 1].Y), Vector3.UnitY, outline[k + 1]);
                AddOrientedTriangle(c0, b, a);
            }
        }
        if (capBottom)
        {
            int c0 = AddVertex(new Vector3(outline[0].X, y0, outline[0].Y), -Vector3.UnitY, outline[0]);
            for (int k = 1; k + 1 < n; k++)
            {
                int a = AddVertex(new Vector3(outline[k].X, y0, outline[k].Y), -Vector3.UnitY, outline[k]);
                int b = AddVertex(new Vector3(outline[k + 1].X, y0, outline[k + 1].Y), -Vector3.UnitY, outline[k + 1]);
                AddOrientedTriangle(c0, a, b);
            }
        }
    }

    public Mesh Build(string name = "mesh")
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Uvs = _uv.ToArray(),
            Colors = _hasColors ? _c.ToArray() : null,
            Indices = _i.ToArray(),
        };
        m.Apply();
        return m;
    }

    public void Clear() { _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear(); _hasColors = false; }

    // Shortcuts for one-shape meshes.
    public static Mesh Box(Vector3 size, float uvScale = 0f) { var b = new MeshBuilder(); b.AddBox(Vector3.Zero, size, uvScale); return b.Build("box"); }
    public static Mesh Cylinder(float radius, float height, int segments = 16, bool alongX = false) { var b = new MeshBuilder(); b.AddCylinder(Vector3.Zero, radius, height, segments, alongX); return b.Build("cylinder"); }
    public static Mesh Sphere(float radius, int rings = 10, int segments = 16) { var b = new MeshBuilder(); b.AddSphere(Vector3.Zero, radius, rings, segments); return b.Build("sphere"); }
    public static Mesh Plane(float width, float depth, float uvScale = 0f) { var b = new MeshBuilder(); b.AddPlane(Vector3.Zero, width, depth, uvScale); return b.Build("plane"); }
    public static Mesh Wedge(Vector3 size) { var b = new MeshBuilder(); b.AddWedge(Vector3.Zero, size); return b.Build("wedge"); }
}
