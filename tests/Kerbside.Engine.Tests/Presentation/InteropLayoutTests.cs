using System.Numerics;
using System.Runtime.InteropServices;

namespace Kerbside.Engine.Tests.Presentation;

/// <summary>
/// The renderer writes vertices, colours, samples and uniforms through raw pointers and reads screenshots the same
/// way, trusting the native side's byte layout. A package update that changed one of these structs would draw
/// garbage or corrupt memory instead of failing, so the layouts are pinned here (64-bit).
/// </summary>
public class InteropLayoutTests
{
    public static TheoryData<Type, int, string> Layouts => new()
    {
        // Mesh buffers and shader uniforms: plain float runs.
        { typeof(Vector2), 8, "X@0 Y@4" },
        { typeof(Vector3), 12, "X@0 Y@4 Z@8" },
        { typeof(Vector4), 16, "X@0 Y@4 Z@8 W@12" },
        { typeof(Matrix4x4), 64, "M11@0 M12@4 M13@8 M14@12 M21@16 M41@48 M44@60" },
        // Vertex colours and the mark strip's colour buffer: four bytes per vertex.
        { typeof(Raylib_cs.Color), 4, "R@0 G@1 B@2 A@3" },
        // Filled through its pointers when a mesh is uploaded.
        { typeof(Raylib_cs.Mesh), 120, "VertexCount@0 TriangleCount@4 Vertices@8 TexCoords@16 Normals@32 Colors@48 Indices@56 VaoId@108 VboId@112" },
        // Screenshots read the pixels behind Data; clips hand their samples over through it.
        { typeof(Raylib_cs.Image), 24, "Data@0 Width@8 Height@12 Mipmaps@16 Format@20" },
        { typeof(Raylib_cs.Wave), 24, "SampleCount@0 SampleRate@4 SampleSize@8 Channels@12 Data@16" },
        { typeof(Raylib_cs.Texture2D), 20, "Id@0 Width@4 Height@8 Mipmaps@12 Format@16" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void InteropStruct_KeepsTheNativeLayout(Type type, int size, string fields)
    {
        Assert.True(Environment.Is64BitProcess, "the layouts below are the 64-bit ones");
        Assert.Equal(size, Marshal.SizeOf(type));
        foreach (var f in fields.Split(' '))
        {
            var (name, offset) = (f[..f.IndexOf('@')], int.Parse(f[(f.IndexOf('@') + 1)..]));
            Assert.True(offset == (int)Marshal.OffsetOf(type, name), $"{type.Name}.{name} at {Marshal.OffsetOf(type, name)}, expected {offset}");
        }
    }
}
