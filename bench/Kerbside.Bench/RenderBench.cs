/*
 * Times whole frames drawn by the engine against hand-written raylib frames of the same content,
 * in one window. Run opens the window, then City compares static boxes at two sizes and Marks
 * compares ground marks, still and changing. Each registers and loads a scene, uploads the same
 * geometry for the plain side through Upload and PlainMaterial, and alternates timed rounds of
 * both. The scene has to be loaded before PlainMaterial is called, because it copies the sun and
 * fog settings at that moment. Medians go to the report, some with a goal for the ratio.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Rendering;
using Raylib_cs;
using Camera = Kerbside.Engine.Rendering.Camera;
using EColor = Kerbside.Engine.Color;
using Material = Kerbside.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Bench;

/// <summary>
/// Drawing cost: a city of N static boxes through the engine against plain library calls over the same meshes
/// (one draw each), in one run and one window; and 1,200 ground marks as scene objects against the same quads
/// drawn straight. Prints medians, ratios and draw calls per frame. Needs a display (xvfb-run will do).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Each round times Frames / Rounds = 60 frames after 10 untimed ones, giving 240 samples a
    /// side over four rounds. The division is whole-number, so keep Frames a multiple of Rounds or
    /// samples are lost.
    /// </summary>
    private const int Warmup = 10, Frames = 240, Rounds = 4;

    public static void Run(BenchReport report)
    {
        // Comes first because the backend opens a real window, which needs a display to exist.
        VirtualDisplay.Ensure();
        using var host = new EngineHost(headless: false);
        using var backend = new RaylibBackend(host.Runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Audio = false });
        Console.WriteLine("Render benchmark (1280x720, vsync off, moving street-level camera, fog, text overlay)");
        report.Note($"drawing: 1280x720 window on {VirtualDisplay.Description}, vsync off");
        foreach (int n in new[] { 500, 2000 }) City(host, backend, n, report);
        foreach (bool changing in new[] { false, true })
        {
            var (ew, pw, ea, pa, calls) = Marks(host, backend, 1200, changing);
            string what = changing ? "1,200 ground marks, 4 laid and 4 expiring a frame" : "1,200 ground marks, still";
            report.Add($"{what}: engine frame (median)", ew, "ms");
            report.Add($"{what}: straight quads frame (median)", pw, "ms");
            // The changing case is allowed 1.2 rather than 1.15.
            report.Add($"{what}: engine / straight", ew / pw, "x", goalMax: changing ? 1.2 : 1.15);
            report.Add($"{what}: added cost, engine", ea, "ms");
            report.Add($"{what}: added cost, straight quads", pa, "ms");
            // For example, 2.0 ms with marks and 1.8 ms without is 0.2 ms added, a share of 0.1,
            // which is just at the goal.
            report.Add($"{what}: engine's added cost, share of its frame", ea / ew, "", goalMax: 0.1);
            report.Add($"{what}: engine draw calls per frame", calls, "");
        }
    }

    private static readonly Vector3 BoxSize = new(6, 8, 6);

    /// <summary>
    /// Lays the boxes in a near-square grid, 14 units apart, with odd columns shifted by 1. For n =
    /// 500 the side is 23, so box 30 is column 7, row 1, with height 4, and lands at (-55, 2, 14).
    /// Y is half the height, which stands the box on the ground; the height formula must therefore
    /// agree with the mesh City picks for the same index.
    /// </summary>
    private static Vector3 BoxAt(int i, int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        int gx = i % side, gz = i / side;
        float h = 4 + (i * 37 % 5) * 3;
        return new Vector3((gx - side / 2) * 14 + (gx % 2 == 0 ? 0 : 1), h / 2, gz * 14);
    }

    private static float BoxHeight(int i) => 4 + (i * 37 % 5) * 3;

    /// <summary>
    /// Depends on the frame number alone, so both sides see the same view for the same count. It
    /// moves up the gap between two columns: with 500 boxes the nearest faces are at x = 4 and x =
    /// 11, and the camera stays at x = 7.
    /// </summary>
    private static (Vector3 Pos, Vector3 Target) CameraAt(int frame)
    {
        float z = -20 + frame * 0.6f;
        return (new Vector3(7, 2, z), new Vector3(7 + MathF.Sin(frame * 0.01f) * 20, 3, z + 60));
    }

    private static void City(EngineHost host, RaylibBackend backend, int n, BenchReport report)
    {
        var mats = new[] { new Material("a") { Color = new EColor(0.8f, 0.78f, 0.72f) }, new Material("b") { Color = new EColor(0.6f, 0.62f, 0.7f) }, new Material("c") { Color = new EColor(0.7f, 0.6f, 0.55f) } };
        // Five shared meshes, 4, 7, 10, 13 and 16 high. Only the X and Z of BoxSize are used here.
        var meshes = Enumerable.Range(0, 5).Select(k => MeshBuilder.Box(new Vector3(BoxSize.X, 4 + k * 3, BoxSize.Z))).ToArray();
        var ground = MeshBuilder.Plane(4000, 4000);
        var groundMat = new Material("ground") { Color = new EColor(0.3f, 0.3f, 0.32f) };
        SceneObject? camObj = null;
        // The size is part of the scene name, so the two sizes register separately. The builder
        // also hands the camera object out through camObj, which the loops below move.
        host.Runtime.Scenes.Register("City" + n, _ =>
        {
            var g = new SceneObject("Ground").AddComponent<MeshRenderer>();
            g.Mesh = ground; g.SharedMaterial = groundMat; g.IsStatic = true;
            for (int i = 0; i < n; i++)
            {
                var o = new SceneObject("Box" + i);
                o.Transform.Position = BoxAt(i, n);
                var r = o.AddComponent<MeshRenderer>();
                // The same i * 37 % 5 as in BoxAt, so mesh and position agree: box 7 gives 4, a
                // mesh 16 high centred at y = 8. Merge repeats both index rules, and changing one
                // place alone would make the two sides draw different cities.
                r.Mesh = meshes[i * 37 % 5]; r.SharedMaterial = mats[i % 3]; r.IsStatic = true;
            }
            camObj = new SceneObject("Camera") { Tag = Camera.MainTag };
            camObj.AddComponent<Camera>().FarClip = 1200;
            host.Runtime.Render.FogStart = 100; host.Runtime.Render.FogEnd = 600;
            // Like for like: the plain loop has no shadow pass; the shadows' own cost is measured after.
            host.Runtime.Render.Shadows = false;
        });
        host.LoadScene("City" + n);
        host.Runtime.Gui.Box(new Rect(0, 0, 0, 0), ""); // keep the GUI path warm

        // Plain, in its best form: the boxes merged once per material and district (as the renderer does), the same
        // shader and lighting, each merged piece culled against the view with the same box test. The whole-field
        // form (one merged mesh per material, nothing culled) is kept for the camera-inside case.
        var plainGround = Upload(ground);
        // Has to follow LoadScene: the scene builder sets the fog, and the values are copied into
        // the shader only here.
        var (material, shader) = PlainMaterial(host.Runtime.Render);
        var pieces = Merge(n, meshes, mats, PlainCell);
        var whole = Merge(n, meshes, mats, 1e6f);

        var engine = new List<double>();
        var plain = new List<double>();
        int engineCalls = 0, plainCalls = 0, fe = 0, fp = 0;
        // Rounds of each in turn, so a change in the machine's load falls on both.
        for (int round = 0; round < Rounds; round++)
        {
            // The frame counters also advance during warm-up and carry on from round to round. The
            // engine's fe and the plain side's fp take equal steps, so both follow the same camera
            // path.
            for (int f = 0; f < Warmup + Frames / Rounds; f++, fe++)
            {
                var (p, t) = CameraAt(fe);
                camObj!.Transform.Position = p;
                camObj.Transform.LookAt(t);
                backend.ShowOverlay = true;
                // The clock starts after the camera is placed, so the sample covers just the
                // engine's step.
                long t0 = Stopwatch.GetTimestamp();
                host.Step(1);
                if (f >= Warmup) engine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // Overwritten each round, so the last one stands. That is camera frame 279, the same
            // frame that leaves the final plainCalls, so the two counts describe one view.
            engineCalls = backend.DrawCalls;
            for (int f = 0; f < Warmup + Frames / Rounds; f++, fp++)
            {
                var (p, t) = CameraAt(fp);
                long t0 = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color((byte)180, (byte)200, (byte)230, (byte)255));
                Rlgl.SetClipPlanes(0.1, 1200);
                // Position and target are mirrored like the uploaded vertices. The 60 degree field
                // of view is also assumed by the culling in DrawPlain, so change them together.
                RL.BeginMode3D(new Camera3D { Position = Mirror(p), Target = Mirror(t), Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
                SetView(shader, p);
                // Takes the unmirrored p and t, because the culling works in engine axes.
                plainCalls = DrawPlain(material, plainGround, groundMat, pieces, p, t, cull: true);
                RL.EndMode3D();
                RL.DrawText($"{n} boxes", 10, 10, 20, Raylib_cs.Color.White);
                RL.EndDrawing();
                if (f >= Warmup) plain.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        // Camera inside the field looking along it, half the boxes behind it: culling is what the engine has over
        // the whole-field merge.
        var inside = new List<double>(); var insidePlain = new List<double>();
        // For 500 boxes this is box 250 at z = 140, in a field that runs from z = 0 to 294, so
        // about half the rows lie behind the camera.
        var mid = BoxAt(n / 2, n) with { Y = 2 };
        for (int round = 0; round < Rounds; round++)
        {
            // Half as many timed frames as above: 30 a round, 120 in all. The sweep depends on f,
            // so each round repeats the same views on both sides.
            for (int f = 0; f < Warmup + Frames / Rounds / 2; f++)
            {
                var (p, t) = (mid, mid + new Vector3(MathF.Sin(f * 0.02f) * 30, 1, 60));
                camObj!.Transform.Position = p;
                camObj.Transform.LookAt(t);
                long t0 = Stopwatch.GetTimestamp();
                host.Step(1);
                if (f >= Warmup) inside.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            for (int f = 0; f < Warmup + Frames / Rounds / 2; f++)
            {
                var (p, t) = (mid, mid + new Vector3(MathF.Sin(f * 0.02f) * 30, 1, 60));
                long t0 = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color((byte)180, (byte)200, (byte)230, (byte)255));
                Rlgl.SetClipPlanes(0.1, 1200);
                RL.BeginMode3D(new Camera3D { Position = Mirror(p), Target = Mirror(t), Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
                SetView(shader, p);
                DrawPlain(material, plainGround, groundMat, whole, p, t, cull: false);
                RL.EndMode3D();
                RL.DrawText($"{n} boxes", 10, 10, 20, Raylib_cs.Color.White);
                RL.EndDrawing();
                if (f >= Warmup) insidePlain.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        // Meshes and shaders hold graphics memory that the garbage collector does not free, so
        // they are released by hand once the last plain frame is drawn.
        foreach (var piece in pieces.Concat(whole)) RL.UnloadMesh(piece.Mesh);
        RL.UnloadMesh(plainGround);
        RL.UnloadShader(shader);

        // Turned on only after the comparison with the plain loop is finished. It stays on
        // afterwards, and the scene builders in City and Marks switch it off again.
        host.Runtime.Render.Shadows = true;
        var shadowed = new List<double>();
        // Continues from fe = 280, so these frames see the next stretch of the path, from z = 148
        // on, and not the views timed above.
        for (int f = 0; f < Warmup + Frames / Rounds; f++, fe++)
        {
            var (p, t) = CameraAt(fe);
            camObj!.Transform.Position = p;
            camObj.Transform.LookAt(t);
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            if (f >= Warmup) shadowed.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        double me = Median(engine), mp = Median(plain);
        Console.WriteLine($"city {n,5} static boxes with the sun's shadow map on (quality {host.Runtime.Render.Quality}): engine {Median(shadowed):0.00} ms ({backend.DrawCalls} draw calls/frame)");
        Console.WriteLine($"city {n,5} static boxes: engine {me:0.00} ms ({engineCalls} draw calls/frame, {backend.StaticBatchCount} batches), " +
                          $"plain merged and culled {mp:0.00} ms ({plainCalls} draw calls/frame), ratio engine/plain {me / mp:0.00} (goal <= 1.15)");
        report.Add($"{n} static boxes: engine frame (median)", me, "ms");
        report.Add($"{n} static boxes: plain, merged per material and district, culled (median)", mp, "ms");
        report.Add($"{n} static boxes: engine / plain", me / mp, "x", goalMax: 1.15);
        report.Add($"{n} static boxes: draw calls per frame, engine (plain {plainCalls})", engineCalls, "");
        double mi = Median(inside), mw = Median(insidePlain);
        report.Add($"{n} static boxes, camera inside: engine frame (median)", mi, "ms");
        report.Add($"{n} static boxes, camera inside: plain, whole field merged per material (median)", mw, "ms");
        // A goal of 1.0 asks the engine to be no slower than drawing the field without culling.
        report.Add($"{n} static boxes, camera inside: engine / whole-field plain", mi / mw, "x", goalMax: 1.0);
        report.Add($"{n} static boxes: engine frame with sun shadows", Median(shadowed), "ms");
    }

    // The renderer's district side.
    private const float PlainCell = 240f;

    /// <summary>
    /// Mesh holds mirrored vertices for the library, while Min and Max stay in engine axes. InView
    /// relies on this, since it gets the engine's camera position.
    /// </summary>
    private readonly record struct Piece(Raylib_cs.Mesh Mesh, Raylib_cs.Color Color, Vector3 Min, Vector3 Max);

    /// <summary>
    /// Groups boxes by material and by square of side cell, and bakes their positions into the
    /// vertices, so each group is one draw with an identity matrix. A larger cell means fewer draws
    /// but coarser culling.
    /// </summary>
    private static List<Piece> Merge(int n, Kerbside.Engine.Rendering.Mesh[] meshes, Material[] mats, float cell)
    {
        var builders = new Dictionary<(int Mat, int X, int Z), MeshBuilder>();
        for (int i = 0; i < n; i++)
        {
            var at = BoxAt(i, n);
            // Floor keeps the squares equal on both sides of zero: with a cell of 240, x = -55
            // falls in -1 and x = 1 in 0. A plain cast would put both in 0 and make that square
            // twice as wide.
            var key = (i % 3, (int)MathF.Floor(at.X / cell), (int)MathF.Floor(at.Z / cell));
            if (!builders.TryGetValue(key, out var b)) builders[key] = b = new MeshBuilder();
            b.AddMesh(meshes[i * 37 % 5], Matrix4x4.CreateTranslation(at));
        }
        // ToList makes the uploads happen once, here. A lazy query would upload the meshes again
        // each time the pieces were enumerated.
        return builders.Select(kv =>
        {
            var m = kv.Value.Build();
            return new Piece(Upload(m), Rl(mats[kv.Key.Mat].Color), m.BoundsMin, m.BoundsMax);
        }).ToList();
    }

    /// <summary>Draws the ground and the pieces (those in view when <paramref name="cull"/>); returns the draws made.</summary>
    private static unsafe int DrawPlain(Raylib_cs.Material material, Raylib_cs.Mesh ground, Material groundMat, List<Piece> pieces, Vector3 p, Vector3 t, bool cull)
    {
        // Maps is a pointer, so a colour set here outlasts the call even though the material is
        // passed by value. The colour is therefore set before each draw; otherwise the ground
        // would take that of the last piece in the previous frame.
        material.Maps[0].Color = Rl(groundMat.Color);
        RL.DrawMesh(ground, material, Matrix4x4.Identity);
        // Starts at 1 for the ground, which is drawn without a test.
        int calls = 1;
        // Builds the camera's axes in engine space: looking along +Z gives right = +X and up = +Y.
        // A view straight up or down would make the cross product zero and the axes NaN.
        var fwd = Vector3.Normalize(t - p);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        var up = Vector3.Cross(fwd, right);
        // Half of the 60 degree view gives tanV of about 0.577, and the 1280 by 720 shape widens
        // it to a tanH of about 1.026. A different window size or field of view needs new values
        // here.
        float tanV = MathF.Tan(30f * MathF.PI / 180f), tanH = tanV * 1280f / 720f;
        foreach (var piece in pieces)
        {
            if (cull && !InView(piece.Min, piece.Max, p, fwd, right, up, tanH, tanV, 800f)) continue;
            material.Maps[0].Color = piece.Color;
            RL.DrawMesh(piece.Mesh, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    // The same box-against-frustum test the renderer makes.
    private static bool InView(Vector3 min, Vector3 max, Vector3 eye, Vector3 fwd, Vector3 right, Vector3 up, float tanH, float tanV, float far)
    {
        // The box as a centre relative to the eye and its half sizes, so one dot product and one
        // reach settle each plane.
        var c = (min + max) / 2 - eye;
        var e = (max - min) / 2;
        // How far the box extends from its centre along n. The absolute values pick the furthest
        // corner without visiting all eight.
        float Reach(Vector3 n) => MathF.Abs(e.X * n.X) + MathF.Abs(e.Y * n.Y) + MathF.Abs(e.Z * n.Z);
        float z = Vector3.Dot(c, fwd);
        // Dropped when even the furthest corner is nearer than 0.1, or the nearest one is beyond
        // far. A box that straddles either limit stays.
        if (z + Reach(fwd) < 0.1f || z - Reach(fwd) > far) return false;
        bool Outside(Vector3 axis, float tan)
        {
            // The outward normal of one side plane. A point 10 ahead and 20 to the right gives 20
            // - 10 * 1.026, which is positive and so outside; the box goes only if its reach
            // cannot bring it back. A box just past a corner of the view can still pass, which
            // costs a draw but loses nothing visible.
            var n = Vector3.Normalize(axis - fwd * tan);
            return Vector3.Dot(c, n) - Reach(n) > 0;
        }
        return !(Outside(right, tanH) || Outside(-right, tanH) || Outside(up, tanV) || Outside(-up, tanV));
    }

    /// <summary>Whole frames with and without 1,200 marks, engine and straight quads, in interleaved rounds.</summary>
    private static (double Engine, double Plain, double EngineAdded, double PlainAdded, int Calls) Marks(EngineHost host, RaylibBackend backend, int count, bool changing)
    {
        var ground = MeshBuilder.Plane(400, 400);
        var groundMat = new Material("ground") { Color = new EColor(0.3f, 0.3f, 0.32f) };
        // Forty columns 0.8 apart and rows 1.2 apart from z = 4; each full pass over count shifts
        // x by 0.2, up to two shifts. With count 1,200, i = 45 starts at (-12, 0, 5.2) and its
        // replacement i = 1,245 at (-11.8, 0, 5.2). The corners run round the quad, so a-b-c and
        // a-c-d cover it.
        static (Vector3, Vector3, Vector3, Vector3) Quad(int i, int count)
        {
            // Laid marks wander over the field as they are replaced (a skid moves on), so their quads really change.
            var p = new Vector3((i % 40 - 20) * 0.8f + (i / count % 3) * 0.2f, 0, i % count / 40 * 1.2f + 4);
            return (p, p + new Vector3(0.25f, 0, 0), p + new Vector3(0.25f, 0, 0.6f), p + new Vector3(0, 0, 0.6f));
        }
        var quads = Enumerable.Range(0, count).Select(i => Quad(i, count)).ToArray();
        // Oldest mark at the head, so Dequeue gives the one to expire.
        var live = new Queue<GroundMark>();
        // Both counters start at count, since quads 0 to count - 1 are already laid. They advance
        // by the same four a frame, so both sides replace the same marks.
        int laid = count, plainNext = 0, plainLaid = count;
        var markColor = new EColor(0.05f, 0.05f, 0.05f, 0.6f);
        var camPos = new Vector3(0, 6, -10); var camTarget = new Vector3(0, 0, 20);
        SceneObject? markRoot = null;
        host.Runtime.Scenes.Register("Marks" + count + changing, _ =>
        {
            var g = new SceneObject("Ground").AddComponent<MeshRenderer>();
            g.Mesh = ground; g.SharedMaterial = groundMat; g.IsStatic = true;
            host.Runtime.Render.Shadows = false;
            markRoot = new SceneObject("Marks");
            foreach (var (a, b, c, d) in quads)
            {
                var m = new SceneObject("Mark", markRoot).AddComponent<GroundMark>();
                m.A = a; m.B = b; m.C = c; m.D = d; m.Color = markColor;
                live.Enqueue(m);
            }
            var cam = new SceneObject("Camera") { Tag = Camera.MainTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = camPos;
            cam.Transform.LookAt(camTarget);
        });
        host.LoadScene("Marks" + count + changing);
        // The plain loop below writes no text, so the engine's overlay is off as well.
        backend.ShowOverlay = false;

        var plainGround = Upload(ground);
        var (material, shader) = PlainMaterial(host.Runtime.Render);
        var mc = Rl(markColor);
        // Raises the quads just above the ground plane at y = 0, as two surfaces at equal depth
        // would flicker.
        var lift = new Vector3(0, 0.015f, 0);
        var engineWith = new List<double>(); var engineWithout = new List<double>();
        var plainWith = new List<double>(); var plainWithout = new List<double>();
        int calls = 0;

        // Runs one round and adds its samples to the given list. Hiding the root takes the marks
        // out but keeps the rest of the scene, so the difference between the two kinds of round is
        // the cost of the marks.
        void Engine(bool marks, List<double> into)
        {
            markRoot!.SetActive(marks);
            for (int f = 0; f < Warmup + Frames / Rounds; f++)
            {
                // The clock starts before marks are replaced, because that work is part of the
                // changing case; Plain times its own replacement too.
                long t0 = Stopwatch.GetTimestamp();
                // As a skid streak does: the oldest marks go and new ones are laid at the head.
                if (marks && changing)
                    for (int k = 0; k < 4; k++)
                    {
                        // The mark object is reused: switched off, given new corners, switched on
                        // and put at the tail. The count stays the same and the queue stays in
                        // order of age.
                        var m = live.Dequeue();
                        m.SceneObject.SetActive(false);
                        (m.A, m.B, m.C, m.D) = Quad(laid++, count);
                        m.SceneObject.SetActive(true);
                        live.Enqueue(m);
                    }
                host.Step(1);
                if (f >= Warmup) into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // Read only after a round with marks, so the later rounds without them do not
            // overwrite the count.
            if (marks) calls = backend.DrawCalls;
        }

        void Plain(bool marks, List<double> into)
        {
            for (int f = 0; f < Warmup + Frames / Rounds; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // The array is used as a ring with plainNext at the oldest quad. The first changed
                // frame overwrites entries 0 to 3 with quads 1,200 to 1,203.
                if (marks && changing)
                    for (int k = 0; k < 4; k++) { quads[plainNext] = Quad(plainLaid++, count); plainNext = (plainNext + 1) % count; }
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color((byte)180, (byte)200, (byte)230, (byte)255));
                RL.BeginMode3D(new Camera3D { Position = Mirror(camPos), Target = Mirror(camTarget), Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
                SetView(shader, camPos);
                unsafe { material.Maps[0].Color = Rl(groundMat.Color); }
                RL.DrawMesh(plainGround, material, Matrix4x4.Identity);
                if (marks)
                {
                    // With culling off, the quads show whichever way their corners wind after
                    // mirroring.
                    Rlgl.DisableBackfaceCulling();
                    RL.BeginBlendMode(BlendMode.Alpha);
                    // Two triangles share the a-c diagonal, 2,400 in all for 1,200 marks.
                    foreach (var (a, b, c, d) in quads)
                    {
                        RL.DrawTriangle3D(Mirror(a + lift), Mirror(b + lift), Mirror(c + lift), mc);
                        RL.DrawTriangle3D(Mirror(a + lift), Mirror(c + lift), Mirror(d + lift), mc);
                    }
                    // Draw the batch while culling is still off: re-enabling it first would cull every quad at the flush.
                    Rlgl.DrawRenderBatchActive();
                    RL.EndBlendMode();
                    Rlgl.EnableBackfaceCulling();
                }
                RL.EndMode3D();
                RL.EndDrawing();
                if (f >= Warmup) into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        // Rounds of each in turn, so a change in the machine's load falls on all four alike.
        for (int round = 0; round < Rounds; round++)
        {
            Engine(true, engineWith);
            Plain(true, plainWith);
            Engine(false, engineWithout);
            Plain(false, plainWithout);
        }
        RL.UnloadMesh(plainGround);
        RL.UnloadShader(shader);
        double ew = Median(engineWith), pw = Median(plainWith);
        // A difference of two medians, so a small cost can come out near zero or even negative
        // when frame times vary.
        double ea = ew - Median(engineWithout), pa = pw - Median(plainWithout);
        Console.WriteLine($"{count} ground marks{(changing ? ", changing every frame" : "")}: engine (scene objects, one batch) {ew:0.00} ms ({calls} draw calls/frame), " +
                          $"straight quads {pw:0.00} ms ({count * 2} triangles), ratio engine/straight {ew / pw:0.00} (goal <= 1.15); " +
                          $"added over the same scene without them: engine {ea:0.00} ms, straight quads {pa:0.00} ms");
        return (ew, pw, ea, pa, calls);
    }

    /// <summary>A material on the renderer's own shader with the scene's sun, ambient light and fog set once.</summary>
    private static unsafe (Raylib_cs.Material, Shader) PlainMaterial(RenderSettings rs)
    {
        var shader = RL.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        // DrawMesh sends the model and normal matrices through these slots, so they must point at
        // this shader's own names.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
        void V3(string name, Vector3 v) => RL.SetShaderValue(shader, RL.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lit"), 1, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "tiling"), Vector2.One, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "emissionColor"), Vector4.Zero, ShaderUniformDataType.Vec4);
        // Mirrored because positions and normals are; otherwise the light would come from the
        // wrong side in X.
        V3("sunDirection", Mirror(Vector3.Normalize(rs.SunDirection)));
        V3("sunColor", new Vector3(rs.SunColor.R, rs.SunColor.G, rs.SunColor.B) * rs.SunIntensity);
        V3("ambientColor", new Vector3(rs.AmbientColor.R, rs.AmbientColor.G, rs.AmbientColor.B));
        V3("fogColor", new Vector3(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B));
        // A copy of the settings at this moment. Later changes to rs do not reach the shader,
        // while the camera position does, through SetView.
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "fogRange"), new Vector2(rs.FogStart, rs.FogEnd), ShaderUniformDataType.Vec2);
        // Only the shader is replaced; the default texture and maps remain, and DrawPlain tints
        // them through Maps[0].
        var m = RL.LoadMaterialDefault();
        m.Shader = shader;
        return (m, shader);
    }

    /// <summary>
    /// Called each frame, as the camera position is the one uniform here that is sent again after
    /// setup.
    /// </summary>
    private static void SetView(Shader shader, Vector3 cameraPos) =>
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "viewPos"), Mirror(cameraPos), ShaderUniformDataType.Vec3);

    /// <summary>
    /// Sorts a copy and takes the middle: 3, 1, 2 gives 2, and 1, 2, 4, 9 gives 3. A few slow
    /// frames hardly move it, unlike a mean. An empty list gives 0.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Negates X to pass between the engine's axes and the library's; applying it twice gives the
    /// input back. It also reverses triangle winding, which Upload has to undo.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Channels are expected between 0 and 1, and the cast drops the fraction, so 0.3 becomes 76.
    /// </summary>
    private static Raylib_cs.Color Rl(EColor c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    /// <summary>The engine mesh as the library's own, converted to its axes the same way the renderer does.</summary>
    private static unsafe Raylib_cs.Mesh Upload(Kerbside.Engine.Rendering.Mesh m)
    {
        // The second argument counts triangles, hence the division by three. The buffers have to
        // be allocated before the typed views below can be taken.
        var mesh = new Raylib_cs.Mesh(m.Vertices.Length, m.Indices.Length / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var nn = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>(); var idx = mesh.IndicesAs<ushort>();
        // Normals and Uvs are read by vertex index, so they need at least as many entries as
        // Vertices.
        for (int i = 0; i < m.Vertices.Length; i++) { v[i] = Mirror(m.Vertices[i]); nn[i] = Mirror(m.Normals[i]); uv[i] = m.Uvs[i]; }
        // Swaps the second and third corner, so 0, 1, 2 becomes 0, 2, 1. Without it mirroring
        // would turn the front faces away and culling would remove them. Indices are cut to 16
        // bits, so a mesh must keep them at 65,535 or below.
        for (int i = 0; i < m.Indices.Length; i += 3) { idx[i] = (ushort)m.Indices[i]; idx[i + 1] = (ushort)m.Indices[i + 2]; idx[i + 2] = (ushort)m.Indices[i + 1]; }
        // Passed by ref because the upload writes the buffer ids into the struct, and drawing and
        // unloading need them. False asks for static buffers.
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
