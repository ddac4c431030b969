using System.Numerics;
using Raylib_cs;
using EColor = Kerbside.Engine.Color;
using EMesh = Kerbside.Engine.Rendering.Mesh;
using ETexture = Kerbside.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Kerbside.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their version changes.
/// This is the one place the engine's axes (+X right, +Y up, +Z forward) become the graphics library's
/// right-handed ones: X is mirrored, and every triangle's order reversed so front faces stay front.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class Handle { public RMesh Mesh; public Texture2D Texture; public int Generation; }

    private static int _generation;
    private readonly int _gen = ++_generation;
    private readonly List<RMesh> _meshes = new();
    private readonly List<Texture2D> _textures = new();

    public Texture2D White { get; }

    public GpuCache()
    {
        var img = RL.GenImageColor(2, 2, Raylib_cs.Color.White);
        White = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The graphics library's model matrix for an engine world matrix (row-vector), in its own layout.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 world)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return Matrix4x4.Transpose(s * world * s);
    }

    public static Raylib_cs.Color ToRl(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public RMesh Get(EMesh m)
    {
        if (m.BackendHandle is Handle h && h.Generation == _gen && m.BackendVersion == m.Version) return h.Mesh;
        var handle = m.BackendHandle as Handle;
        if (handle != null && handle.Generation == _gen)
        {
            Release(handle.Mesh);
        }
        var mesh = Upload(m.Vertices, m.Normals, m.Uvs, m.Colors, m.Indices, m.Vertices.Length, m.Indices.Length, m.Dynamic);
        _meshes.Add(mesh);
        // A mesh changed in place (a city car repainted for its next trip) keeps its handle.
        if (handle == null) m.BackendHandle = handle = new Handle();
        handle.Mesh = mesh;
        handle.Generation = _gen;
        m.BackendVersion = m.Version;
        return mesh;
    }

    public Texture2D Get(ETexture? t)
    {
        if (t == null) return White;
        if (t.BackendHandle is Handle h && h.Generation == _gen)
        {
            if (t.BackendVersion == t.Version) return h.Texture;
            fixed (byte* p = t.Pixels) RL.UpdateTexture(h.Texture, p);
            if (t.Mipmaps) RL.GenTextureMipmaps(ref h.Texture);
            t.BackendVersion = t.Version;
            return h.Texture;
        }
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        if (t.Mipmaps) RL.GenTextureMipmaps(ref tex);
        // Trilinear filtering first: the anisotropic setting only adds anisotropy and leaves the minification and
        // magnification filters at nearest, which made the asphalt glitter like static. Anisotropy then keeps road
        // textures crisp at the low angles a driver sees them from.
        if (!t.Smooth) RL.SetTextureFilter(tex, TextureFilter.Point);
        else if (t.Mipmaps)
        {
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            RL.SetTextureFilter(tex, TextureFilter.Anisotropic8X);
        }
        else RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures.Add(tex);
        t.BackendHandle = new Handle { Texture = tex, Generation = _gen };
        t.BackendVersion = t.Version;
        return tex;
    }

    /// <summary>Uploads engine-space geometry (positions mirrored, triangles reversed). Vertex count must stay below 65,536.</summary>
    public static RMesh Upload(IReadOnlyList<Vector3> v, IReadOnlyList<Vector3> n, IReadOnlyList<Vector2> uv, IReadOnlyList<EColor>? colors,
        IReadOnlyList<int> idx, int vertexCount, int indexCount, bool dynamic)
    {
        if (vertexCount > 65535) throw new InvalidOperationException($"A mesh of {vertexCount} vertices is over the 65,535 a draw can index.");
        var mesh = new RMesh(vertexCount, indexCount / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        if (colors != null) mesh.AllocColors();
        var pv = mesh.VerticesAs<Vector3>(); var pn = mesh.NormalsAs<Vector3>(); var pt = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < vertexCount; i++)
        {
            pv[i] = Mirror(v[i]);
            pn[i] = i < n.Count ? Mirror(n[i]) : Vector3.UnitY;
            pt[i] = i < uv.Count ? uv[i] : Vector2.Zero;
        }
        if (colors != null)
        {
            var pc = mesh.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < vertexCount; i++) pc[i] = i < colors.Count ? ToRl(colors[i]) : Raylib_cs.Color.White;
        }
        var pi = mesh.IndicesAs<ushort>();
        for (int i = 0; i + 2 < indexCount; i += 3)
        {
            pi[i] = (ushort)idx[i]; pi[i + 1] = (ushort)idx[i + 2]; pi[i + 2] = (ushort)idx[i + 1];
        }
        RL.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    /// <summary>Owns a mesh built outside the cache (static batches), so it is freed with the window.</summary>
    public void Track(RMesh mesh) => _meshes.Add(mesh);

    public void Release(RMesh mesh)
    {
        RL.UnloadMesh(mesh);
        // Found by its vertex buffer, not by List.Remove: that compares the structs boxed, two copies a call.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Vertices != mesh.Vertices) continue;
            _meshes.RemoveAt(i);
            break;
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) RL.UnloadMesh(m);
        foreach (var t in _textures) RL.UnloadTexture(t);
        _meshes.Clear(); _textures.Clear();
        RL.UnloadTexture(White);
    }
}
