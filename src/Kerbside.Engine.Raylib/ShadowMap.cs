/*
 * Owns an off-screen frame buffer with only a depth texture, and the material that draws depth
 * into it. Ensure must succeed before Target, DepthTexture or DepthMaterial is used, and it
 * rebuilds the buffer only when the size changes. Release drops the buffer but keeps the shader,
 * which lives until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine.Raylib;

/// <summary>The sun's depth map: a depth-only frame buffer the scene is drawn into from the sun each frame.</summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private uint _fbo, _depth;
    private Shader _shader;
    /// <summary>
    /// Set on the first incomplete frame buffer and never cleared, so later Ensure calls return
    /// false without trying the driver again.
    /// </summary>
    private bool _failed;

    public int Size { get; private set; }
    public bool Active { get; set; }
    public Matrix4x4 LightViewProjection { get; set; }
    public RenderTexture2D Target { get; private set; }
    public Texture2D DepthTexture => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    public Raylib_cs.Material DepthMaterial { get; private set; }

    /// <summary>Makes the depth buffer of the given size; false when the graphics driver cannot (shadows then stay off).</summary>
    public bool Ensure(int size)
    {
        if (_failed) return false;
        if (Size == size && _fbo != 0) return true;
        // Going from size 1024 to 2048 frees the old buffer first. This also clears Active, so the
        // caller must set it again.
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        // The false asks for a texture instead of a render buffer, so that shaders can sample the
        // depth.
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            Release();
            _failed = true;
            return false;
        }
        Size = size;
        Target = new RenderTexture2D
        {
            Id = _fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = DepthTexture,
        };
        // The shader does not depend on the size, so it is built once and reused across rebuilds.
        if (_shader.Id == 0)
        {
            _shader = RL.LoadShaderFromMemory(DepthVertex, DepthFragment);
            var m = RL.LoadMaterialDefault();
            m.Shader = _shader;
            DepthMaterial = m;
        }
        return true;
    }

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo); // also frees the attached depth texture
        _fbo = 0; _depth = 0; Size = 0;
        Active = false;
    }

    public void Dispose()
    {
        Release();
        if (_shader.Id != 0) RL.UnloadShader(_shader);
        // Clearing the id keeps a second Dispose from unloading the shader twice.
        _shader = default;
    }
}
