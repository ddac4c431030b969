/*
 * Draws one frame of the 3D view into the open window. Draw derives the frustum from the camera,
 * brings static batches and meshes up to date on the GPU, refreshes the sun's shadow map when due,
 * paints the sky and hands over to DrawScene, which draws opaque surfaces, ground marks and
 * see-through ones in that order. The culling tests, the fog range and the sky projection read the
 * frustum fields, so these must be set first. Culling and sorting work in engine space;
 * coordinates are mirrored as they go to the graphics library. Batches and ground marks keep their
 * GPU buffers between frames and are rewritten when their contents change.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;
using ECamera = Kerbside.Engine.Rendering.Camera;
using EColor = Kerbside.Engine.Color;
using EMaterial = Kerbside.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Kerbside.Engine.Raylib;

/// <summary>Draws the 3D view: sky, static batches, dynamic renderers, ground marks, then see-through materials back to front.</summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    /// <summary>
    /// Mesh holds vertices already in world space and already mirrored, while Min and Max bound the
    /// same vertices before mirroring, in engine space, because culling happens there. The GPU
    /// cache tracks the mesh, so it must be given up through GpuCache.Release.
    /// </summary>
    private sealed class Batch { public required EMaterial Material; public RMesh Mesh; public Vector3 Min, Max; public bool CastShadows; }

    // One opaque draw of this frame: a static batch (Renderer < 0) or a dynamic renderer, with its distance for sorting.
    private struct OpaqueDraw { public int Batch; public MeshRenderer? Renderer; public Matrix4x4 World; }

    private readonly GpuCache _gpu;
    private readonly Shader _shader;
    /// <summary>
    /// One material serves the main view's batches and dynamic renderers: Apply rewrites its maps
    /// and the shader's uniforms between draws. The occlusion slot is set once a frame in
    /// SetSceneUniforms and carries the sun's depth texture.
    /// </summary>
    private Raylib_cs.Material _material;
    private readonly int _locLit, _locEmission, _locTiling, _locSunDir, _locSunColor, _locAmbient, _locFogColor, _locFogRange, _locViewPos,
        _locPointCount, _locPointPos, _locPointColor, _locUseShadow, _locLightVP, _locShadowTexel, _locShadowTaps,
        _locSpotCount, _locSpotPos, _locSpotDir, _locSpotColor;
    private readonly ShadowMap _shadows = new();
    private readonly List<Batch> _batches = new();
    /// <summary>
    /// A static count can't be negative, so starting at -1 forces a build on the first call even if
    /// the world has no static renderers.
    /// </summary>
    private int _batchVersion = -1, _batchedCount = -1;
    private readonly List<(float Dist, MeshRenderer R)> _transparent = new(256);
    /// <summary>
    /// Compares b with a, so larger distances come first. The list holds squared distances, which
    /// sort in the same order as plain ones.
    /// </summary>
    private static readonly Comparison<(float Dist, MeshRenderer R)> BackToFront = (a, b) => b.Dist.CompareTo(a.Dist);
    // Opaque draws sorted front to back each frame (keys are distances), so near walls hide the pixels behind them.
    private OpaqueDraw[] _opaque = new OpaqueDraw[256];
    /// <summary>
    /// Runs parallel to _opaque: entry i is the key of draw i until the sort, which permutes the
    /// keys together with _opaqueOrder and leaves the larger draw structs where they are.
    /// </summary>
    private float[] _opaqueKeys = new float[256];
    private int[] _opaqueOrder = new int[256];
    private int _opaqueCount;
    private readonly Vector4[] _pointPos = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly Vector4[] _spotPos = new Vector4[Shaders.MaxSpotLights], _spotDir = new Vector4[Shaders.MaxSpotLights];
    private readonly Vector3[] _spotColor = new Vector3[Shaders.MaxSpotLights];
    /// <summary>
    /// The material whose maps and uniforms are loaded now, with its version at that time. Texture
    /// versions are not part of the comparison, so Draw clears this every frame to let Apply ask
    /// the cache for textures again.
    /// </summary>
    private EMaterial? _applied;
    private int _appliedVersion;

    // Ground marks: one dynamic mesh, drawn with a shader of their own. Each mark keeps its slot (its quad) for as
    // long as it lives, so laying one and another expiring rewrite just those two quads, not everything after them.
    private RMesh _marks;
    /// <summary>
    /// _slotsUsed is a high-water mark: slots below it have been handed out at least once, and it
    /// falls back only when GrowMarks replaces the buffer. It stays within 0.._markCapacity.
    /// </summary>
    private int _markCapacity, _slotsUsed;
    /// <summary>
    /// Entry q is the mark that holds slot q, or null when the slot is free. It is paired with the
    /// mark's own Slot, and both sides must agree for a claim to count.
    /// </summary>
    private GroundMark?[] _slotOwner = Array.Empty<GroundMark?>();
    private readonly Stack<int> _freeSlots = new();
    /// <summary>
    /// May hold a slot twice, when one mark frees it and another takes it in the same frame;
    /// UploadDirtyMarks copes with duplicates.
    /// </summary>
    private readonly List<int> _dirtySlots = new();
    /// <summary>
    /// CPU copy of the mark positions, four per slot, mirrored and lifted as the GPU has them. It
    /// is both the source for uploads and what new positions are compared with.
    /// </summary>
    private Vector3[] _markVerts = Array.Empty<Vector3>();
    private Raylib_cs.Color[] _markColors = Array.Empty<Raylib_cs.Color>();
    private readonly Shader _marksShader;
    private Raylib_cs.Material _marksMaterial;
    private readonly int _locMarksFogColor, _locMarksFogRange, _locMarksViewPos;

    // The frustum of this frame, in engine space.
    private Vector3 _camPos, _camFwd, _camRight, _camUp;
    /// <summary>
    /// Half the view's height and width at distance 1. The same tangents drive culling and the
    /// placing of sun and stars, so these agree with the camera's projection.
    /// </summary>
    private float _tanHalfV, _tanHalfH, _far, _near;

    private static readonly Vector3[] Stars = MakeStars();

    /// <summary>
    /// Needs an open window, since compiling shaders takes a graphics context. Uniform locations
    /// are looked up by name once here; a name changed in the shader text must be changed here too.
    /// </summary>
    public Renderer3D(GpuCache gpu)
    {
        _gpu = gpu;
        _shader = RL.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        // DrawMesh sends the matrices and binds the material maps itself, through the shader's
        // Locs table. These names therefore go into that table, whereas the fields below are for
        // values this class sends on its own.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(_shader, "matNormal");
        _shader.Locs[(int)ShaderLocationIndex.MapEmission] = RL.GetShaderLocation(_shader, "emissionMap");
        _locLit = RL.GetShaderLocation(_shader, "lit");
        _locEmission = RL.GetShaderLocation(_shader, "emissionColor");
        _locTiling = RL.GetShaderLocation(_shader, "tiling");
        _locSunDir = RL.GetShaderLocation(_shader, "sunDirection");
        _locSunColor = RL.GetShaderLocation(_shader, "sunColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogRange = RL.GetShaderLocation(_shader, "fogRange");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _locPointCount = RL.GetShaderLocation(_shader, "pointCount");
        _locPointPos = RL.GetShaderLocation(_shader, "pointPos");
        _locPointColor = RL.GetShaderLocation(_shader, "pointColor");
        _locUseShadow = RL.GetShaderLocation(_shader, "useShadow");
        _locLightVP = RL.GetShaderLocation(_shader, "lightVP");
        _locShadowTexel = RL.GetShaderLocation(_shader, "shadowTexel");
        _locShadowTaps = RL.GetShaderLocation(_shader, "shadowTaps");
        _locSpotCount = RL.GetShaderLocation(_shader, "spotCount");
        _locSpotPos = RL.GetShaderLocation(_shader, "spotPos");
        _locSpotDir = RL.GetShaderLocation(_shader, "spotDir");
        _locSpotColor = RL.GetShaderLocation(_shader, "spotColor");
        // The shadow map travels in the occlusion slot, so DrawMesh binds it to the shadowMap
        // sampler along with the other maps.
        _shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(_shader, "shadowMap");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _marksShader = RL.LoadShaderFromMemory(Shaders.MarksVertex, Shaders.MarksFragment);
        _locMarksFogColor = RL.GetShaderLocation(_marksShader, "fogColor");
        _locMarksFogRange = RL.GetShaderLocation(_marksShader, "fogRange");
        _locMarksViewPos = RL.GetShaderLocation(_marksShader, "viewPos");
        _marksMaterial = RL.LoadMaterialDefault();
        _marksMaterial.Shader = _marksShader;
    }

    /// <summary>Draws of the main view in the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Draws into the sun's shadow map in the last frame.</summary>
    public int ShadowDrawCalls { get; private set; }
    /// <summary>Static batches that passed culling in the last frame.</summary>
    public int VisibleBatches { get; private set; }
    /// <summary>Vertices of the static batches drawn in the last frame, in the main view and into the sun's map.</summary>
    public int BatchVertices { get; private set; }
    public int ShadowBatchVertices { get; private set; }
    /// <summary>Time the shadow pass took to submit in the last frame, in milliseconds (zero when it did not run).</summary>
    public double ShadowPassMs { get; private set; }

    /// <summary>True when the graphics library compiled the material shader (tests check this).</summary>
    public bool ShaderReady => _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// The order matters: poses before the camera and frustum, batches before the shadow pass that
    /// draws them, and the shadow pass before the screen is cleared and painted, because it
    /// switches to another render target.
    /// </summary>
    public void Draw(GameRuntime rt)
    {
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        VisibleBatches = 0;
        BatchVertices = ShadowBatchVertices = 0;
        ShadowPassMs = 0;
        _applied = null;
        var cam = ECamera.FindDrawn(rt);
        var rs = rt.Render;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // With no camera the screen gets the fog colour and the counters stay at the zeros set
        // above; no batch or shadow work is done.
        if (cam == null)
        {
            RL.ClearBackground(GpuCache.ToRl(rs.FogColor));
            return;
        }
        var world = RenderWorld.Of(rt);
        var poses = world.Poses;
        poses.Update(rt);
        var (camPos, camRot) = poses.CameraPose(cam);
        _camPos = camPos;
        _camFwd = Vector3.Transform(Vector3.UnitZ, camRot); _camRight = Vector3.Transform(Vector3.UnitX, camRot); _camUp = Vector3.Transform(Vector3.UnitY, camRot);
        _near = Math.Max(0.01f, cam.NearClip);
        // The draw distance can shorten the camera's far clip but not below 50, and zero or less
        // switches it off. With FarClip 1000, a DrawDistance of 300 gives 300, 20 gives 50 and 0
        // gives 1000. Far also stays at least 1 beyond near, so the depth range is not empty.
        _far = Math.Max(_near + 1f, Math.Min(cam.FarClip, rs.DrawDistance > 0 ? Math.Max(rs.DrawDistance, 50f) : cam.FarClip));
        // FieldOfView is the full vertical angle in degrees, so dividing by 360 gives half of it
        // in radians: 60 degrees gives tan 30 = 0.577. On a 1280 by 720 window the horizontal
        // tangent is then 0.577 * 1.778 = 1.026.
        _tanHalfV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        _tanHalfH = _tanHalfV * (h > 0 ? (float)w / h : 1f);

        EnsureBatches(world);
        EnsureUploaded(world);
        // Switching shadows off also clears Active in the last branch below, so the first frame
        // with them on again finds the map due and does not reuse an old one.
        bool shadows = rs.Shadows && rs.Quality > 0 && !rs.Night && rs.SunIntensity > 0;
        if (shadows && ShadowMapDue(rs))
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawShadowPass(world, rs);
            ShadowPassMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _shadowAge = 0;
            _shadowCamPos = _camPos;
        }
        else if (shadows) _shadowAge++;
        else _shadows.Active = false;

        // With the sky on, the horizon colour fills the screen and shows wherever DrawSky's
        // gradient does not reach, below the horizon. The sky is drawn with 2D shapes before 3D
        // mode begins, so the scene covers it.
        RL.ClearBackground(GpuCache.ToRl(cam.DrawSky ? rs.SkyHorizon : cam.ClearColor));
        if (cam.DrawSky) DrawSky(rs, w, h);

        var rcam = new Camera3D
        {
            Position = GpuCache.Mirror(_camPos),
            Target = GpuCache.Mirror(_camPos + _camFwd),
            Up = GpuCache.Mirror(_camUp),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // BeginMode3D builds its projection from these planes, so they must be set before it. The
        // shadow pass uses planes of its own.
        Rlgl.SetClipPlanes(_near, _far);
        RL.BeginMode3D(rcam);
        try { DrawScene(rt, rs); }
        finally { RL.EndMode3D(); }
    }

    private void DrawScene(GameRuntime rt, RenderSettings rs)
    {
        // Uniforms are set after the shadow pass, so the light matrix and depth texture sent are
        // those of the map this frame will sample.
        SetSceneUniforms(rt, rs);
        var world = RenderWorld.Of(rt);
        var poses = world.Poses;
        _transparent.Clear();
        _opaqueCount = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (!BoxVisible(b.Min, b.Max)) continue;
            VisibleBatches++;
            // Sorted by the nearest point of the batch's box; the flat ground layers after everything that stands on
            // them, since they are what the rest hides.
            float key = Vector3.Distance(Vector3.Clamp(_camPos, b.Min, b.Max), _camPos);
            // Batches that cast no shadow are treated as the ground, and the offset moves them
            // behind the rest.
            if (!b.CastShadows) key += GroundLast;
            AddOpaque(new OpaqueDraw { Batch = i }, key);
        }

        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Static renderers are skipped because their geometry is drawn through the batches.
            if (r.IsStatic || !r.Visible || r.Mesh == null || !r.IsActiveAndEnabled) continue;
            var mats = r.SharedMaterials;
            if (mats.Length == 0) continue;
            var m = poses.WorldMatrix(r.Transform);
            if (!Visible(r.Mesh, m, out var center)) continue;
            // The first material decides which pass a renderer belongs to, and it is the one drawn
            // with. Visible has filled center with the middle of the world bounds, which serves as
            // the sorting point in both passes.
            if (mats[0].IsTransparent) { _transparent.Add((Vector3.DistanceSquared(center, _camPos), r)); continue; }
            AddOpaque(new OpaqueDraw { Batch = -1, Renderer = r, World = m }, Vector3.Distance(center, _camPos));
        }

        // The order starts as 0, 1, 2 and so on, and the sort permutes it along with the keys:
        // keys 9, 2, 5 give the order 1, 2, 0. Only the first _opaqueCount entries belong to this
        // frame.
        for (int i = 0; i < _opaqueCount; i++) _opaqueOrder[i] = i;
        Array.Sort(_opaqueKeys, _opaqueOrder, 0, _opaqueCount);
        for (int k = 0; k < _opaqueCount; k++)
        {
            ref var d = ref _opaque[_opaqueOrder[k]];
            if (d.Renderer == null)
            {
                var b = _batches[d.Batch];
                Apply(b.Material);
                // Identity, because batch vertices were moved to world space and mirrored when the
                // batch was built.
                RL.DrawMesh(b.Mesh, _material, Matrix4x4.Identity);
                BatchVertices += b.Mesh.VertexCount;
            }
            else
            {
                Apply(d.Renderer.SharedMaterials[0]);
                // Get uploads again if the mesh's version has changed since its last upload, so a
                // mesh altered in place is current when it is drawn.
                RL.DrawMesh(_gpu.Get(d.Renderer.Mesh!), _material, GpuCache.ModelMatrix(d.World));
                d.Renderer = null; // no reference kept past the frame
            }
            DrawCalls++;
        }

        // After the opaque draws, so marks are depth-tested against the ground and what stands on
        // it, and before the see-through ones, so glass blends over the marks.
        DrawGroundMarks(world, rs);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(BackToFront);
            // Queued 2D geometry is flushed first, or it would later be drawn under the changed
            // depth state. With depth writes off, see-through surfaces don't cut holes in one
            // another, though opaque ones still hide them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var r = _transparent[i].R;
                var mat = r.SharedMaterials[0];
                RL.BeginBlendMode(mat.Shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
                Apply(mat);
                RL.DrawMesh(_gpu.Get(r.Mesh!), _material, GpuCache.ModelMatrix(poses.WorldMatrix(r.Transform)));
                DrawCalls++;
                RL.EndBlendMode();
            }
            // Must be switched back on: later draws rely on it, and clearing the depth buffer has
            // no effect while depth writes are masked.
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>The fog closes in before the draw distance, so the city fades out instead of ending at a cut.</summary>
    private Vector2 FogRange(RenderSettings rs)
    {
        float end = Math.Max(rs.FogEnd, rs.FogStart + 1);
        float start = rs.FogStart;
        // Fog must be complete at 97% of the far distance. When it would end later, start and end
        // shrink by the same factor: with far 300 the limit is 291, so a fog of 100 to 400 becomes
        // 72.75 to 291. The result spans at least 1 unit, so the range can't collapse to nothing.
        float limit = _far * 0.97f;
        if (end > limit)
        {
            start *= limit / end;
            end = limit;
        }
        return new Vector2(start, Math.Max(end, start + 1));
    }

    /// <summary>
    /// Far above ordinary view distances, yet adding it keeps near-to-far order among the batches
    /// that get it. Floats near a million step by 0.0625, so keys closer together than that may
    /// tie.
    /// </summary>
    private const float GroundLast = 1e6f;

    private void AddOpaque(in OpaqueDraw d, float distance)
    {
        if (_opaqueCount == _opaque.Length)
        {
            // The three arrays must keep one length, since one index serves them all. The first
            // resize has already doubled _opaque, so the other two take its new length.
            Array.Resize(ref _opaque, _opaque.Length * 2);
            Array.Resize(ref _opaqueKeys, _opaque.Length);
            Array.Resize(ref _opaqueOrder, _opaque.Length);
        }
        _opaque[_opaqueCount] = d;
        _opaqueKeys[_opaqueCount] = distance;
        _opaqueCount++;
    }

    private void SetSceneUniforms(GameRuntime rt, RenderSettings rs)
    {
        // SunDirection is the way the light travels, from the sun towards the ground. Normalizing
        // a zero vector would give NaN, so straight down stands in for it.
        var sun = rs.SunDirection.LengthSquared() > 0 ? Vector3.Normalize(rs.SunDirection) : -Vector3.UnitY;
        SetVec3(_locSunDir, GpuCache.Mirror(sun));
        SetVec3(_locSunColor, ToVec3(rs.SunColor) * rs.SunIntensity);
        SetVec3(_locAmbient, ToVec3(rs.AmbientColor));
        SetVec3(_locFogColor, ToVec3(rs.FogColor));
        RL.SetShaderValue(_shader, _locFogRange, FogRange(rs), ShaderUniformDataType.Vec2);
        SetVec3(_locViewPos, GpuCache.Mirror(_camPos));

        // The point lights nearest the camera.
        int count = 0;
        var world = RenderWorld.Of(rt);
        var lights = world.Lights;
        // Keeps the nearest lights without sorting the whole list. The table fills first; after
        // that a light replaces the farthest entry if it is nearer. If the table held squared
        // distances 4, 25 and 9, a light at 16 would push out the 25 and one at 30 would be
        // dropped.
        Span<(float D, int I)> best = stackalloc (float, int)[Shaders.MaxPointLights];
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Point || !l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            var lp = world.Poses.Position(l.Transform);
            // A light whose reach lies behind the camera or past the draw distance lights nothing on screen.
            if (!SphereVisible(lp, Math.Max(0.1f, l.Range))) continue;
            float d = Vector3.DistanceSquared(lp, _camPos);
            if (count < best.Length) { best[count++] = (d, i); continue; }
            int worst = 0;
            for (int k = 1; k < best.Length; k++) if (best[k].D > best[worst].D) worst = k;
            if (d < best[worst].D) best[worst] = (d, i);
        }
        for (int k = 0; k < count; k++)
        {
            var l = lights[best[k].I];
            // The range travels in W, with the same 0.1 minimum the visibility test used above.
            _pointPos[k] = new Vector4(GpuCache.Mirror(world.Poses.Position(l.Transform)), Math.Max(0.1f, l.Range));
            _pointColor[k] = ToVec3(l.Color) * l.Intensity;
        }
        RL.SetShaderValue(_shader, _locPointCount, count, ShaderUniformDataType.Int);
        SetSpotLights(world);
        RL.SetShaderValue(_shader, _locUseShadow, _shadows.Active ? 1 : 0, ShaderUniformDataType.Int);
        if (_shadows.Active)
        {
            RL.SetShaderValueMatrix(_shader, _locLightVP, _shadows.LightViewProjection);
            RL.SetShaderValue(_shader, _locShadowTexel, 1f / _shadows.Size, ShaderUniformDataType.Float);
            RL.SetShaderValue(_shader, _locShadowTaps, rs.Quality >= 2 ? 9 : 4, ShaderUniformDataType.Int);
        }
        // The slot needs a texture in either case; the white one replaces a depth texture left
        // from when shadows were on.
        _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = _shadows.Active ? _shadows.DepthTexture : _gpu.White;
        if (count > 0)
        {
            RL.SetShaderValueV(_shader, _locPointPos, _pointPos, ShaderUniformDataType.Vec4, count);
            RL.SetShaderValueV(_shader, _locPointColor, _pointColor, ShaderUniformDataType.Vec3, count);
        }
    }

    /// <summary>The spot lights (head lights) nearest the camera.</summary>
    private void SetSpotLights(RenderWorld world)
    {
        // Picks lights as the point lights are picked, by squared distance to the camera, but
        // without the visibility test, so a lamp behind the camera can hold a place.
        int spots = 0;
        var lights = world.Lights;
        Span<(float D, int I)> near = stackalloc (float, int)[Shaders.MaxSpotLights];
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Spot || !l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            float d = Vector3.DistanceSquared(world.Poses.Position(l.Transform), _camPos);
            if (spots < near.Length) { near[spots++] = (d, i); continue; }
            int worst = 0;
            for (int k = 1; k < near.Length; k++) if (near[k].D > near[worst].D) worst = k;
            if (d < near[worst].D) near[worst] = (d, i);
        }
        for (int k = 0; k < spots; k++)
        {
            var l = lights[near[k].I];
            // SpotAngle is the full cone in degrees, and the shader gets the cosine of half of it,
            // in the direction's W: 60 degrees gives cos 30 = 0.866. The clamp keeps the half
            // angle between 0.5 and 85 degrees, so the cosine stays positive.
            float rim = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 170f) * 0.5f * MathF.PI / 180f);
            _spotPos[k] = new Vector4(GpuCache.Mirror(world.Poses.Position(l.Transform)), Math.Max(0.1f, l.Range));
            _spotDir[k] = new Vector4(GpuCache.Mirror(l.Transform.Forward), rim);
            _spotColor[k] = ToVec3(l.Color) * l.Intensity;
        }
        RL.SetShaderValue(_shader, _locSpotCount, spots, ShaderUniformDataType.Int);
        // The zero count has already been sent, so the arrays can keep stale values.
        if (spots == 0) return;
        RL.SetShaderValueV(_shader, _locSpotPos, _spotPos, ShaderUniformDataType.Vec4, spots);
        RL.SetShaderValueV(_shader, _locSpotDir, _spotDir, ShaderUniformDataType.Vec4, spots);
        RL.SetShaderValueV(_shader, _locSpotColor, _spotColor, ShaderUniformDataType.Vec3, spots);
    }

    private void Apply(EMaterial m)
    {
        // Neighbouring draws with the same unchanged material skip the work below. The version
        // check catches a material edited between two draws.
        if (ReferenceEquals(_applied, m) && _appliedVersion == m.Version) return;
        _applied = m; _appliedVersion = m.Version;
        var color = m.Color;
        if (m.Shader == ShaderKind.Additive && m.HasProperty("_TintColor")) color *= m.GetColor("_TintColor");
        // Maps is a pointer, so writing through it changes what the next DrawMesh sees even though
        // the material is passed by value. A missing texture becomes the cache's white one, which
        // leaves the colour as it is.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Get(m.MainTexture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuCache.ToRl(color);
        var emissionMap = m.GetTexture("_EmissionMap");
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = _gpu.Get(emissionMap);
        // An explicit emission colour wins, even black. A map without a colour gets white, so it
        // shows at full strength, and with neither the result is black, which leaves the glow flag
        // in W at 0.
        EColor emission = m.HasProperty("_EmissionColor") ? m.GetColor("_EmissionColor") : emissionMap != null ? EColor.White : EColor.Black;
        bool glows = emission.R > 0 || emission.G > 0 || emission.B > 0;
        SetVec4(_locEmission, new Vector4(emission.R, emission.G, emission.B, glows ? 1 : 0));
        RL.SetShaderValue(_shader, _locLit, m.Shader is ShaderKind.Lit or ShaderKind.Transparent ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(_shader, _locTiling, m.Tiling, ShaderUniformDataType.Vec2);
    }

    // ---- sun shadows ----

    private int _shadowAge;
    /// <summary>
    /// Where the camera stood when the map was last drawn, used to notice a jump.
    /// </summary>
    private Vector3 _shadowCamPos;

    /// <summary>
    /// Whether the sun's map is drawn again this frame. Below high quality it is kept for a second frame: a pass into
    /// it costs much the same however little it holds (measured: an empty pass cost as much as the full one), and
    /// the map's square moves a few centimetres a frame. A camera that jumped gets a fresh map at once.
    /// </summary>
    private bool ShadowMapDue(RenderSettings rs)
    {
        // The age is 0 just after a pass. With interval 2 the next frame sees 0 + 1 < 2, keeps the
        // map and ages it to 1, and the one after sees 1 + 1 and redraws. With interval 1 it is
        // due each frame. The 25 is a squared distance, so a jump means more than 5 units.
        int interval = rs.Quality >= 2 ? 1 : 2;
        return !_shadows.Active || _shadows.Size != (rs.Quality >= 2 ? 2048 : 1024) || _shadowAge + 1 >= interval
            || Vector3.DistanceSquared(_camPos, _shadowCamPos) > 25f;
    }

    private void DrawShadowPass(RenderWorld world, RenderSettings rs)
    {
        // Must match the size ShadowMapDue expects; if the two differed, the map would be due on
        // every frame.
        int size = rs.Quality >= 2 ? 2048 : 1024;
        if (!_shadows.Ensure(size)) return;
        // The shadowed area follows the camera: a square ahead of it, seen from the sun.
        float extent = rs.Quality >= 2 ? 90f : 60f;
        // Only the level part of the view direction shifts the square. Looking level with extent
        // 60 puts its centre 36 units ahead; looking straight down leaves it at the camera.
        var center = _camPos + new Vector3(_camFwd.X, 0, _camFwd.Z) * (extent * 0.6f);
        var sun = Vector3.Normalize(rs.SunDirection);
        // An up vector nearly parallel to the sun would give a cross product near zero and no
        // usable sideways axis, so a steep sun switches to Z.
        var up = MathF.Abs(sun.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // The camera stands 300 units towards the sun from the centre. With clip planes 1 and 700
        // the map covers depths from 299 units on the sun's side to 400 beyond the centre. For an
        // orthographic camera FovY is the view's height, so the square reaches extent to either
        // side.
        var lightCam = new Camera3D
        {
            Position = GpuCache.Mirror(center - sun * 300f),
            Target = GpuCache.Mirror(center),
            Up = GpuCache.Mirror(up),
            FovY = extent * 2,
            Projection = CameraProjection.Orthographic,
        };
        RL.BeginTextureMode(_shadows.Target);
        RL.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(1, 700);
        RL.BeginMode3D(lightCam);
        // Has to be read between BeginMode3D and EndMode3D, while the library's matrices are the
        // light's. The main shader uses the product to find a point's place in the map.
        _shadows.LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var depthMat = _shadows.DepthMaterial;
        // Only what falls inside the map's square, seen along the sun, can cast a shadow into it.
        var lightRight = Vector3.Normalize(Vector3.Cross(up, sun));
        var lightUp = Vector3.Cross(sun, lightRight);
        foreach (var b in _batches)
        {
            if (b.Material.IsTransparent || !b.CastShadows) continue;
            var c = (b.Min + b.Max) / 2 - center;
            var e = (b.Max - b.Min) / 2;
            // A batch is skipped when even the near edge of its box is past the square. With
            // extent 60, a centre 75 away and a reach of 20 gives 55 and is drawn; a reach of 10
            // gives 65 and is not.
            if (MathF.Abs(Vector3.Dot(c, lightRight)) - Reach(e, lightRight) > extent) continue;
            if (MathF.Abs(Vector3.Dot(c, lightUp)) - Reach(e, lightUp) > extent) continue;
            RL.DrawMesh(b.Mesh, depthMat, Matrix4x4.Identity);
            ShadowDrawCalls++;
            ShadowBatchVertices += b.Mesh.VertexCount;
        }
        var rs2 = world.Renderers;
        for (int i = 0; i < rs2.Count; i++)
        {
            var r = rs2[i];
            if (r.IsStatic || !r.CastShadows || !r.Visible || r.Mesh == null || !r.IsActiveAndEnabled) continue;
            if (r.SharedMaterials.Length == 0 || r.SharedMaterials[0].IsTransparent) continue;
            var m = world.Poses.WorldMatrix(r.Transform);
            var c = Vector3.Transform((r.Mesh.BoundsMin + r.Mesh.BoundsMax) / 2, m);
            // Dynamic casters get a looser test on the ground plane: the centre of their bounds
            // within 1.5 extents, that is 135 units at high quality and 90 below it.
            if (Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(center.X, center.Z)) > extent * 1.5f) continue;
            RL.DrawMesh(_gpu.Get(r.Mesh), depthMat, GpuCache.ModelMatrix(m));
            ShadowDrawCalls++;
        }
        RL.EndMode3D();
        RL.EndTextureMode();
        _shadows.Active = true;
        // Puts the main view's planes back after the light's.
        Rlgl.SetClipPlanes(_near, _far);
    }

    // ---- static batches ----

    private void EnsureBatches(RenderWorld world)
    {
        // Counts static renderers whether or not they are shown. The world's static version and
        // this count together tell whether the batches still match the scene.
        int staticCount = 0;
        var rs = world.Renderers;
        for (int i = 0; i < rs.Count; i++) if (rs[i].IsStatic) staticCount++;
        if (world.StaticVersion == _batchVersion && staticCount == _batchedCount) return;
        // Renderers that only stopped being static (a knocked post) leave their batch without a rebuild of the city.
        if (world.StaticVersion == _batchVersion && staticCount < _batchedCount && HideUnstatic() == _batchedCount - staticCount)
        {
            // The shortcut holds if the number folded away equals the drop in the count. From 500
            // to 498 with two folded, the batches are right again. If just one was found, the
            // other had no place in a batch, and the code goes on to a full rebuild.
            _batchedCount = staticCount;
            return;
        }
        _batchVersion = world.StaticVersion;
        _batchedCount = staticCount;
        foreach (var b in _batches) _gpu.Release(b.Mesh);
        _batches.Clear();
        _batched.Clear();

        // Grouped by reference: two material objects with equal settings still get separate
        // batches, as each can be changed on its own.
        var groups = new Dictionary<EMaterial, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        foreach (var r in rs)
        {
            if (!r.IsStatic || !r.Visible || r.Mesh == null || r.SharedMaterials.Length == 0 || !r.IsActiveAndEnabled) continue;
            var mat = r.SharedMaterials[0];
            if (!groups.TryGetValue(mat, out var list)) groups[mat] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        // Scratch lists for the batch being built, shared by the groups. Flush empties them, so
        // they are empty when the next group starts.
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<EColor>(); var idx = new List<int>();
        foreach (var (mat, all) in groups)
        {
            // Batches never span districts, so culling a batch culls a district's share of this material.
            // Casters and non-casters (the ground) batch apart, so the shadow pass can leave the ground out.
            var list = all.Select(r => (Key: CellKey(r) * 2 + (r.CastShadows ? 1 : 0), R: r)).OrderBy(x => x.Key).ToList();
            // If one mesh of the group has vertex colours, its batches all get a colour stream,
            // and vertices without a colour count as white in it.
            bool anyColors = all.Any(r => r.Mesh!.Colors != null);
            // Matches no real key, so the first renderer calls Flush with nothing gathered, and
            // Flush returns at once.
            long cell = long.MinValue;
            void Flush()
            {
                if (v.Count == 0) return;
                var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
                foreach (var p in v) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
                var mesh = GpuCache.Upload(v, n, uv, anyColors ? c : null, idx, v.Count, idx.Count, false);
                // Hands the mesh to the cache, so that Release can drop it at a rebuild and the
                // cache's Dispose frees what is left.
                _gpu.Track(mesh);
                // cell still holds the finished batch's key here, because the loop updates it
                // after calling Flush. Its lowest bit is the caster flag packed into the key.
                _batches.Add(new Batch { Material = mat, Mesh = mesh, Min = mn, Max = mx, CastShadows = (cell & 1) != 0 });
                v.Clear(); n.Clear(); uv.Clear(); c.Clear(); idx.Clear();
            }
            foreach (var (key, r) in list)
            {
                var m = r.Mesh!;
                if (m.Vertices.Length > 65535) continue;
                // Indices are 16 bits wide, so a batch closes before it would pass 65,535
                // vertices: 60,000 gathered plus a mesh of 6,000 starts a new one. The index limit
                // is checked before adding, so the last mesh may carry a batch past it.
                if (key != cell || v.Count + m.Vertices.Length > 65535 || idx.Count > 600_000) Flush();
                cell = key;
                var world4 = r.Transform.WorldMatrix;
                Matrix4x4.Invert(world4, out var inv);
                // The inverse transpose keeps normals perpendicular to their surfaces when the
                // scale differs between axes; the world matrix itself would tilt them.
                var nm = Matrix4x4.Transpose(inv);
                // A negative determinant means the transform mirrors the mesh and turns its
                // triangles inside out. Swapping the last two corners below, so 0, 1, 2 becomes 0,
                // 2, 1, turns them back.
                bool flip = world4.GetDeterminant() < 0;
                int baseIndex = v.Count;
                // The batch under construction is appended by a later Flush, so its index is the
                // current count. This must come after the Flush above, or the renderer would be
                // recorded in the previous batch.
                _batched[r] = (_batches.Count, baseIndex, m.Vertices.Length);
                for (int k = 0; k < m.Vertices.Length; k++)
                {
                    v.Add(Vector3.Transform(m.Vertices[k], world4));
                    var nn = k < m.Normals.Length ? Vector3.TransformNormal(m.Normals[k], nm) : Vector3.UnitY;
                    // A normal of zero length becomes straight up. So does a NaN one, which a
                    // matrix that can't be inverted produces, since NaN > 0 is false.
                    n.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY);
                    uv.Add(k < m.Uvs.Length ? m.Uvs[k] : Vector2.Zero);
                    c.Add(m.Colors != null && k < m.Colors.Length ? m.Colors[k] : EColor.White);
                }
                for (int k = 0; k + 2 < m.Indices.Length; k += 3)
                {
                    idx.Add(baseIndex + m.Indices[k]);
                    idx.Add(baseIndex + m.Indices[flip ? k + 2 : k + 1]);
                    idx.Add(baseIndex + m.Indices[flip ? k + 1 : k + 2]);
                }
            }
            Flush();
        }
    }

    // Where each batched renderer's vertices lie: its batch, first vertex and vertex count.
    private readonly Dictionary<MeshRenderer, (int Batch, int Start, int Count)> _batched = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Collects the renderers during the walk, so that they are removed afterwards and counted for
    /// the result. Empty between calls.
    /// </summary>
    private readonly List<MeshRenderer> _unbatched = new();

    /// <summary>
    /// Takes the renderers no longer static out of their batches by folding their vertices onto one point (their
    /// triangles then cover no pixel, in the shadow pass too), in place on the GPU. How many it took out.
    /// </summary>
    private int HideUnstatic()
    {
        foreach (var (r, at) in _batched)
        {
            if (r.IsStatic) continue;
            var mesh = _batches[at.Batch].Mesh;
            var pv = (Vector3*)mesh.Vertices;
            // Edits the mesh's CPU copy first and then sends just this range. The batch keeps its
            // old box, which still encloses what is left, so culling stays correct.
            for (int k = 1; k < at.Count; k++) pv[at.Start + k] = pv[at.Start];
            // Size and offset are in bytes. A renderer with 24 vertices starting at vertex 100
            // writes 288 bytes at offset 1200, at 12 bytes a position. Buffer 0 holds the
            // positions.
            RL.UpdateMeshBuffer(mesh, 0, pv + at.Start, at.Count * sizeof(Vector3), at.Start * sizeof(Vector3));
            _unbatched.Add(r);
        }
        int n = _unbatched.Count;
        foreach (var r in _unbatched) _batched.Remove(r);
        _unbatched.Clear();
        return n;
    }

    private int _preloadVersion = -1, _uploadedRenderers = -1;

    // Every mesh the scene has on a renderer (shown or not) or has said it will use goes up with the scene, not at
    // its first sight mid-drive. Looked at again only when the renderers or the list change.
    private void EnsureUploaded(RenderWorld world)
    {
        var rs = world.Renderers;
        // Compares the number of renderers alone. A mesh swapped on an existing renderer is
        // uploaded by the Get call at its first draw instead.
        if (rs.Count != _uploadedRenderers)
        {
            _uploadedRenderers = rs.Count;
            for (int i = 0; i < rs.Count; i++)
                if (!rs[i].IsStatic && rs[i].Mesh is { } m) _gpu.Get(m);
        }
        if (world.PreloadVersion != _preloadVersion)
        {
            _preloadVersion = world.PreloadVersion;
            foreach (var m in world.PreloadMeshes) _gpu.Get(m);
        }
    }

    /// <summary>Side of a district of static batches, in metres.</summary>
    public const float CellSize = 240f;

    // The district of a renderer is where the middle of its world bounds lies (a merged mesh sits at the origin).
    private static long CellKey(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var p = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2, r.Transform.WorldMatrix);
        // Floor, not a plain cast, so that X = -10 and X = 10 land in different cells. The bias
        // keeps Z cells from -100,000 to 899,999 within six digits, so two cells can't share a
        // key. A centre at X -10, Z 500 lies in cell -1, 2 and gives 99,999,100,002.
        long cx = (long)MathF.Floor(p.X / CellSize) + 100_000, cz = (long)MathF.Floor(p.Z / CellSize) + 100_000;
        return cx * 1_000_000 + cz;
    }

    public int BatchCount => _batches.Count;

    // ---- culling ----

    private bool Visible(Rendering.Mesh mesh, in Matrix4x4 m, out Vector3 center)
    {
        var localCenter = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        center = Vector3.Transform(localCenter, m);
        var ext = (mesh.BoundsMax - mesh.BoundsMin) / 2;
        // The matrix rows are the mesh's axes in the world, and the longest gives a radius that
        // encloses the mesh under uneven scale: half extents of length 3 with scales 1, 2, 1 give
        // radius 6.
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        return SphereVisible(center, ext.Length() * scale);
    }

    /// <summary>False when the box lies wholly outside one of the view's planes (sides, near, or the draw distance).</summary>
    private bool BoxVisible(Vector3 min, Vector3 max)
    {
        var c = (min + max) / 2 - _camPos;
        var e = (max - min) / 2;
        float z = Vector3.Dot(c, _camFwd), rz = Reach(e, _camFwd);
        if (z + rz < _near || z - rz > _far) return false;
        // Sides 0 to 3 are right, left, top and bottom. A point x to the right and z ahead is
        // outside the right plane when x - z * tan is positive, which is what the dot product with
        // the normal measures. A box outside no single plane is kept, even if it misses the view
        // near a corner.
        for (int side = 0; side < 4; side++)
        {
            var axis = side < 2 ? _camRight : _camUp;
            float tan = side < 2 ? _tanHalfH : _tanHalfV;
            // Outward normal of a side plane through the eye.
            var n = Vector3.Normalize((side % 2 == 0 ? axis : -axis) - _camFwd * tan);
            if (Vector3.Dot(c, n) - Reach(e, n) > 0) return false;
        }
        return true;
    }

    /// <summary>How far a box of half extents <paramref name="e"/> reaches from its centre along <paramref name="n"/>.</summary>
    private static float Reach(Vector3 e, Vector3 n) => MathF.Abs(e.X * n.X) + MathF.Abs(e.Y * n.Y) + MathF.Abs(e.Z * n.Z);

    private bool SphereVisible(Vector3 center, float radius)
    {
        var d = center - _camPos;
        float z = Vector3.Dot(d, _camFwd);
        if (z + radius < _near || z - radius > _far) return false;
        // The absolute values fold left onto right and bottom onto top, so two tests cover four
        // planes. With a tangent of 1, a centre 10 aside and 5 ahead is 5 / 1.414 = 3.54 outside
        // the plane: radius 4 is kept, radius 3 is culled.
        float x = MathF.Abs(Vector3.Dot(d, _camRight)), y = MathF.Abs(Vector3.Dot(d, _camUp));
        // Distance to a side plane through the eye: (x - z·tan) / sqrt(1 + tan²).
        if ((x - z * _tanHalfH) / MathF.Sqrt(1 + _tanHalfH * _tanHalfH) > radius) return false;
        if ((y - z * _tanHalfV) / MathF.Sqrt(1 + _tanHalfV * _tanHalfV) > radius) return false;
        return true;
    }

    // ---- ground marks ----

    private void DrawGroundMarks(RenderWorld world, RenderSettings rs)
    {
        var marks = world.GroundMarks;
        // Sized for the marks the game reserved room for before the first is laid, so a skid mid-drive grows nothing.
        int max = Math.Min(Math.Max(marks.Count, world.GroundMarkRoom), 65535 / 4);
        // The limit of 65535 / 4 = 16,383 quads keeps vertex numbers within 16-bit indices.
        // Growing must come before the loops below, as it takes the slots away from their marks.
        if (max > _markCapacity) GrowMarks(max);
        // Once a slot has been used the work goes on even with no marks left, so that quads of
        // vanished marks are emptied.
        if (marks.Count == 0 && _slotsUsed == 0) return;
        // Slots whose mark has gone (expired, switched off) become empty quads and wait for the next mark.
        for (int q = 0; q < _slotsUsed; q++)
        {
            var owner = _slotOwner[q];
            if (owner == null || (owner.InWorld && owner.IsActiveAndEnabled && owner.Slot == q)) continue;
            _slotOwner[q] = null;
            // The mark's own Slot is reset only if it still points here; if it names another slot,
            // that claim is left alone.
            if (owner.Slot == q) owner.Slot = -1;
            // Four equal corners give triangles without area, so the free slot can stay inside the
            // drawn range.
            WriteMark(q, default, default, default, default, default);
            _freeSlots.Push(q);
        }
        int live = 0;
        for (int i = 0; i < marks.Count; i++)
        {
            var gm = marks[i];
            if (!gm.IsActiveAndEnabled) continue;
            // True for a mark that has no slot, one past the used range, or one that belongs to
            // another mark, as can happen after slots were freed or the buffer was replaced.
            if (gm.Slot < 0 || gm.Slot >= _slotsUsed || _slotOwner[gm.Slot] != gm)
            {
                // Freed slots are reused before the range grows, which keeps the number of drawn
                // triangles low. The loop above has run already, so slots given up this frame are
                // available here.
                int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotsUsed < _markCapacity ? _slotsUsed++ : -1;
                if (slot < 0) continue; // past what one buffer holds
                gm.Slot = slot;
                _slotOwner[slot] = gm;
            }
            live++;
            var a = new Vector3(-gm.A.X, gm.A.Y + MarkLift, gm.A.Z);
            var b = new Vector3(-gm.B.X, gm.B.Y + MarkLift, gm.B.Z);
            var c = new Vector3(-gm.C.X, gm.C.Y + MarkLift, gm.C.Z);
            var d = new Vector3(-gm.D.X, gm.D.Y + MarkLift, gm.D.Z);
            var col = GpuCache.ToRl(gm.Color);
            int o = gm.Slot * 4;
            // An unchanged mark costs a comparison and no upload. One corner's colour is enough,
            // because WriteMark gives the four corners the same one.
            if (_markVerts[o] != a || _markVerts[o + 1] != b || _markVerts[o + 2] != c || _markVerts[o + 3] != d || !SameColor(_markColors[o], col))
                WriteMark(gm.Slot, a, b, c, d, col);
        }
        // Comes before the return below, so quads emptied this frame reach the GPU even when no
        // mark is left to draw.
        UploadDirtyMarks();
        if (live == 0) return;
        var draw = _marks;
        // Shortens the draw on a copy of the struct, leaving _marks describing the full buffer.
        // Each used slot is two triangles, so 10 slots draw 20.
        draw.TriangleCount = _slotsUsed * 2;

        RL.SetShaderValue(_marksShader, _locMarksFogColor, ToVec3(rs.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_marksShader, _locMarksFogRange, FogRange(rs), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_marksShader, _locMarksViewPos, GpuCache.Mirror(_camPos), ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Mark corners are mirrored without reversing their order, so their facing isn't that of
        // other meshes; they are drawn from both sides. Both states are restored after the draw.
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.Alpha);
        RL.DrawMesh(draw, _marksMaterial, Matrix4x4.Identity);
        DrawCalls++;
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Height above the given corners, in world units, so that the marks don't flicker against the
    /// ground they lie on.
    /// </summary>
    private const float MarkLift = 0.015f;

    /// <summary>
    /// Changes the CPU copy and notes the slot; nothing reaches the GPU until UploadDirtyMarks.
    /// </summary>
    private void WriteMark(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color col)
    {
        int o = slot * 4;
        _markVerts[o] = a; _markVerts[o + 1] = b; _markVerts[o + 2] = c; _markVerts[o + 3] = d;
        _markColors[o] = _markColors[o + 1] = _markColors[o + 2] = _markColors[o + 3] = col;
        _dirtySlots.Add(slot);
    }

    // Runs of neighbouring slots go up in one piece each.
    private void UploadDirtyMarks()
    {
        if (_dirtySlots.Count == 0) return;
        _dirtySlots.Sort();
        int i = 0;
        while (i < _dirtySlots.Count)
        {
            // A slot joins the run if it follows or repeats the last one. Dirty slots 2, 3, 3, 7
            // become two uploads: vertices 8 to 15 and 28 to 31.
            int first = _dirtySlots[i], last = first;
            while (++i < _dirtySlots.Count && _dirtySlots[i] <= last + 1) last = _dirtySlots[i];
            int from = first * 4, n = (last - first + 1) * 4;
            fixed (Vector3* pv = &_markVerts[from]) RL.UpdateMeshBuffer(_marks, 0, pv, n * sizeof(Vector3), from * sizeof(Vector3));
            // The same range in the colour buffer, number 3. Positions and colours must go up
            // together, as the mark loop compares with the CPU copies and would not send them
            // again.
            fixed (Raylib_cs.Color* pc = &_markColors[from]) RL.UpdateMeshBuffer(_marks, 3, pc, n * sizeof(Raylib_cs.Color), from * sizeof(Raylib_cs.Color));
        }
        _dirtySlots.Clear();
    }

    private static bool SameColor(Raylib_cs.Color x, Raylib_cs.Color y) => x.R == y.R && x.G == y.G && x.B == y.B && x.A == y.A;

    private void GrowMarks(int needed)
    {
        if (_markCapacity > 0) RL.UnloadMesh(_marks);
        // Doubles what is needed, so that growth is rare, within 256 to 16,383: 100 gives 256,
        // 1,000 gives 2,000 and 10,000 gives 16,383.
        int cap = Math.Min(65535 / 4, Math.Max(256, needed * 2));
        _markCapacity = cap;
        // A new buffer: its contents start empty, so every mark takes a slot and is written afresh.
        foreach (var owner in _slotOwner) if (owner != null) owner.Slot = -1;
        _slotOwner = new GroundMark?[cap];
        _freeSlots.Clear();
        _dirtySlots.Clear();
        _freeSlots.EnsureCapacity(cap);
        _dirtySlots.EnsureCapacity(cap);
        _slotsUsed = 0;
        _markVerts = new Vector3[cap * 4];
        _markColors = new Raylib_cs.Color[cap * 4];
        var mesh = new RMesh(cap * 4, cap * 2);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        var pn = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < cap * 4; i++) pn[i] = Vector3.UnitY;
        var pi = mesh.IndicesAs<ushort>();
        for (int k = 0; k < cap; k++)
        {
            // Quad k uses vertices 4k to 4k + 3 as two triangles sharing a diagonal; for k = 1
            // these are 4, 5, 6 and 4, 6, 7. Slots don't move, so the indices are written once per
            // buffer.
            int b = k * 4, o = k * 6;
            pi[o] = (ushort)b; pi[o + 1] = (ushort)(b + 1); pi[o + 2] = (ushort)(b + 2);
            pi[o + 3] = (ushort)b; pi[o + 4] = (ushort)(b + 2); pi[o + 5] = (ushort)(b + 3);
        }
        RL.UploadMesh(ref mesh, true);
        _marks = mesh;
    }

    // ---- sky ----

    private void DrawSky(RenderSettings rs, int w, int h)
    {
        // Where the horizon crosses the screen's centre line, from the camera's pitch.
        float pitchTan = _camFwd.Y / MathF.Max(0.001f, new Vector2(_camFwd.X, _camFwd.Z).Length());
        // A level camera puts the horizon at h / 2. Looking up until the pitch's tangent equals
        // _tanHalfV moves it to h, the bottom edge.
        float horizonY = h / 2f + pitchTan / _tanHalfV * h / 2f;
        // The clamp bounds the value before it becomes an integer, as a nearly vertical view gives
        // a huge one. A horizon at or above the top edge draws no gradient.
        int top = 0, hy = (int)Math.Clamp(horizonY, -h, 2 * h);
        if (hy > top)
            RL.DrawRectangleGradientV(0, Math.Min(top, hy - 1), w, hy - top, GpuCache.ToRl(rs.SkyTop), GpuCache.ToRl(rs.SkyHorizon));
        if (rs.Night)
        {
            // Stars are placed 100 units from the camera itself, so they turn with the view but
            // don't shift as it moves. Those below the horizon line are left out.
            foreach (var s in Stars)
                if (Project(_camPos + s * 100f, w, h, out var p) && p.Y < horizonY)
                {
                    // Depends on the star's direction alone, so a star keeps its brightness over
                    // time, between 55% and 100%.
                    float twinkle = 0.55f + 0.45f * MathF.Abs(MathF.Sin(s.X * 91f));
                    RL.DrawRectangle((int)p.X, (int)p.Y, s.Z > 0.95f ? 2 : 1, s.Z > 0.95f ? 2 : 1, new Raylib_cs.Color((byte)255, (byte)250, (byte)235, (byte)(255 * twinkle)));
                }
        }
        else
        {
            var toSun = -Vector3.Normalize(rs.SunDirection);
            if (Project(_camPos + toSun * 100f, w, h, out var p))
            {
                // At a height of 720 the disc has a radius of 25 pixels, inside halos of 38 and
                // 66. The widest is drawn first, so the brighter ones lie on top.
                float r = h * 0.035f;
                var sc = GpuCache.ToRl(EColor.Lerp(rs.SunColor, EColor.White, 0.6f));
                RL.DrawCircleV(p, r * 2.6f, new Raylib_cs.Color(sc.R, sc.G, sc.B, (byte)40));
                RL.DrawCircleV(p, r * 1.5f, new Raylib_cs.Color(sc.R, sc.G, sc.B, (byte)80));
                RL.DrawCircleV(p, r, sc);
            }
        }
    }

    /// <summary>
    /// Maps an engine-space point to window pixels, with Y running downwards. Returns false, with
    /// screen left at zero, for a point behind or almost at the eye. The 50-pixel margin lets
    /// something centred just off the edge still be drawn.
    /// </summary>
    private bool Project(Vector3 world, int w, int h, out Vector2 screen)
    {
        var d = world - _camPos;
        float z = Vector3.Dot(d, _camFwd);
        screen = default;
        if (z <= 0.01f) return false;
        float x = Vector3.Dot(d, _camRight) / z, y = Vector3.Dot(d, _camUp) / z;
        screen = new Vector2(w / 2f + x / _tanHalfH * w / 2f, h / 2f - y / _tanHalfV * h / 2f);
        return screen.X > -50 && screen.X < w + 50 && screen.Y > -50 && screen.Y < h + 50;
    }

    private static Vector3[] MakeStars()
    {
        // The fixed seed gives the same stars on each run.
        var rng = new Random(7);
        var s = new Vector3[600];
        for (int i = 0; i < s.Length; i++)
        {
            // Picking the sine of the elevation evenly, rather than the angle, spreads the stars
            // evenly over the dome instead of crowding them overhead. The 0.03 floor keeps them
            // about 1.7 degrees above the horizon.
            float az = (float)rng.NextDouble() * MathF.Tau, el = MathF.Asin((float)rng.NextDouble() * 0.97f + 0.03f);
            s[i] = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
        }
        return s;
    }

    // ---- helpers ----

    private static Vector3 ToVec3(EColor c) => new(c.R, c.G, c.B);
    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    private void SetVec4(int loc, Vector4 v) => RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec4);

    /// <summary>
    /// Must run while the window is open and before the cache is disposed. Release takes each batch
    /// mesh off the cache's list, so the cache won't free it a second time; the marks mesh was not
    /// tracked there and is unloaded here.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in _batches) _gpu.Release(b.Mesh);
        _batches.Clear();
        if (_markCapacity > 0) RL.UnloadMesh(_marks);
        _markCapacity = 0;
        _shadows.Dispose();
        RL.UnloadShader(_shader);
        RL.UnloadShader(_marksShader);
    }
}
