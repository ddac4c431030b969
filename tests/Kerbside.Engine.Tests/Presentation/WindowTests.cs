/*
 * Each test builds a small scene through the shared window fixture, lets it run a few frames, and
 * checks the last frame's pixels, the backend's counters, or both. Positions are chosen so that
 * the expected pixel can be worked out from a 640×360 frame and a view reaching 30 degrees above
 * and below its centre, about 31 pixels a metre at depth 10. MainCamera, Flat and Box give most
 * scenes a black background, plain light and simple shapes, so colour thresholds can tell objects
 * apart. Tests of change alter live objects after the first picture and capture again. The
 * counters describe the frame drawn last, so they must be read before more frames run.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.Presentation;

/// <summary>Draws small scenes in a real window and reads the pixels back.</summary>
[Trait("Category", "Slow")]
public sealed class WindowTests : IClassFixture<WindowFixture>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case but hands all of them the same
    /// fixture, so the window and its host carry over from one case to the next.
    /// </summary>
    private readonly WindowFixture _w;

    public WindowTests(WindowFixture w) { _w = w; }

    /// <summary>
    /// Must be called inside a scene builder, so that the camera belongs to the scene being loaded.
    /// With the sky off and a black clear colour, a pixel that nothing covers reads as black, which
    /// the colour and brightness thresholds below rely on.
    /// </summary>
    private static void MainCamera(Vector3 at, Vector3 lookAt)
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainTag };
        var c = cam.AddComponent<Camera>();
        c.DrawSky = false;
        c.ClearColor = Color.Black;
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);
    }

    /// <summary>
    /// Call this first in a builder: tests that need other light or fog overwrite single values
    /// afterwards, as the emission test does.
    /// </summary>
    private static void Flat(GameRuntime rt)
    {
        // Plain light and no fog, so colours on screen are the materials' own.
        var r = rt.Render;
        // Fog begins at 1000, well past the farthest tower used here (420 away), so it tints
        // nothing unless a test moves it nearer.
        r.FogStart = 1000; r.FogEnd = 2000;
        r.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        // Ambient 0.2 and sun 0.8 add up to 1, so a face turned straight to the sun comes close to
        // its material's colour and one turned away keeps about a fifth of it.
        r.SunColor = Color.White; r.SunIntensity = 0.8f;
    }

    /// <summary>
    /// The position is the box's centre, so its near face lies half its depth closer to the camera.
    /// Static boxes are drawn through the backend's batches, the others by themselves; the returned
    /// renderer lets a test turn, reparent or destroy the box later.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, Material m, bool isStatic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size);
        r.SharedMaterial = m;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>
    /// Runs once for each way of drawing, batched and single, since a mirrored axis could creep
    /// into either one alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectAtPlusX_ShowsOnTheRight_ForACameraLookingAlongPlusZ(bool isStatic)
    {
        // Checked before any pixel, so that a shader that failed to load is reported as such and
        // not as a wrong colour.
        Assert.True(_w.Backend.ShaderReady);
        var frame = _w.Show("PlusX" + isStatic, ctx =>
        {
            Flat(ctx.Runtime);
            ctx.Runtime.Render.SunDirection = new Vector3(0, 0, 1); // straight along the view: the front face is lit
            MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
            // The near face is at depth 9.25, so its centre falls 3 / (9.25 × tan 30°) × 180,
            // about 101 pixels right of the middle: x = 421, past the limit of 384.
            Box("Red", new Vector3(3, 0, 10), Vector3.One * 1.5f, new Material("red") { Color = Color.Red }, isStatic);
            // The same sum for 2.5 up gives about 84 pixels above the middle, y = 96 against a
            // limit of 144. Rows count downwards, so higher in the world means a smaller y.
            Box("Green", new Vector3(0, 2.5f, 10), Vector3.One * 1.5f, new Material("green") { Color = Color.Green }, isStatic);
        });
        var red = frame.Centroid((r, g, b) => r > 60 && g < 30 && b < 30);
        var green = frame.Centroid((r, g, b) => g > 60 && r < 30 && b < 30);
        // The centroid is null when no pixel matches, so a box that was not drawn fails here
        // before its position is read.
        Assert.NotNull(red);
        Assert.NotNull(green);
        Assert.True(red.Value.X > frame.Width * 0.6f, $"the box at +X is drawn at x={red.Value.X} of {frame.Width}");
        Assert.True(green.Value.Y < frame.Height * 0.4f, $"the box at +Y is drawn at y={green.Value.Y} of {frame.Height}");
        Assert.InRange(green.Value.X, frame.Width * 0.45f, frame.Width * 0.55f);
    }

    [Fact]
    public void FaceTowardsTheSun_IsBrighterThanTheFaceTurnedAway()
    {
        var frame = _w.Show("Lit", ctx =>
        {
            Flat(ctx.Runtime);
            // Sunlight travels towards -X: faces whose normals point to +X are lit.
            ctx.Runtime.Render.SunDirection = Vector3.Normalize(new Vector3(-1, 0, 0.2f));
            MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
            var box = Box("Box", new Vector3(0, 0, 8), new Vector3(3, 3, 3), new Material("grey") { Color = Color.White });
            // The eighth of a turn points the +X face at (0.71, 0, -0.71) and the -Z face at
            // (-0.71, 0, -0.71), so the camera sees both, meeting at the middle column. Against
            // this sun the first has a cosine of about 0.83, the second about -0.55, which leaves
            // it ambient light only.
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        });
        int y = frame.Height / 2;
        // Seen from the front, the +X face of the turned box is on the right of the screen.
        float right = frame.Brightness(frame.Width / 2 + 40, y), left = frame.Brightness(frame.Width / 2 - 40, y);
        // Guards the ratio that follows: with a left side of zero, any light at all on the right
        // would pass.
        Assert.True(left > 5, "the face in shade is still drawn (ambient light)");
        Assert.True(right > left * 2, $"lit face {right} vs face turned away {left}");
    }

    [Fact]
    public void FogAndEmission_ChangeTheColourAsSet()
    {
        var frame = _w.Show("Emission", ctx =>
        {
            Flat(ctx.Runtime);
            var r = ctx.Runtime.Render;
            // With sun and ambient both out, whatever shows must come from emission or fog.
            r.SunIntensity = 0; r.AmbientColor = Color.Black;
            r.FogStart = 40; r.FogEnd = 60; r.FogColor = new Color(0, 1, 0);
            MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
            // At about 80 away the box is past the fog's end at 60, so its red must be wholly
            // replaced by green. It covers roughly 23 by 12 pixels, some 270 in all, well over the
            // 50 asked for below.
            Box("Far", new Vector3(0, 4, 80), new Vector3(6, 3, 1), new Material("far") { Color = Color.Red });
            // A black base colour leaves emission as the only source of light on this box, and at
            // depth 10 it is nearer than the fog's start at 40.
            var glow = new Material("glow") { Color = Color.Black };
            var map = new Texture(2, 2, "white");
            // The remainder gives the column and the quotient the row: (0,0), (1,0), (0,1), (1,1).
            for (int i = 0; i < 4; i++) map.SetPixel(i % 2, i / 2, Color.White);
            glow.SetTexture("_EmissionMap", map);
            glow.SetColor("_EmissionColor", new Color(0, 0, 1));
            Box("Glow", new Vector3(-2, 0, 10), Vector3.One * 2, glow);
            Box("Dark", new Vector3(2, 0, 10), Vector3.One * 2, new Material("dark") { Color = Color.White });
        });
        // The boxes at x = -2 and x = 2 have near faces at depth 9, covering about 35 to 104
        // pixels either side of the middle, so 64 lands well inside each.
        var (er, eg, eb) = frame.At(frame.Width / 2 - 64, frame.Height / 2);
        Assert.True(eb > 200 && er < 30 && eg < 30, $"emission colour drawn in the dark: {er},{eg},{eb}");
        Assert.True(frame.Brightness(frame.Width / 2 + 64, frame.Height / 2) < 10, "no light, no emission: black");
        var green = frame.Centroid((r, g, b) => g > 200 && r < 30 && b < 30);
        Assert.True(green is { Count: > 50 }, "beyond the fog's end only the fog colour shows");
        Assert.True(green!.Value.Y < frame.Height / 2f);
    }

    // A banner's 12-unit line drawn in an 800×600, 1024×600 and 1280×720 window; then a 14-unit caption at 800×600.
    [Theory]
    [InlineData(8.66f)]
    [InlineData(9.8f)]
    [InlineData(12f)]
    [InlineData(10.1f)]
    public void SmallText_DrawsEveryLetter_AtTheSizesSmallWindowsGive(float pixels)
    {
        // Assigned inside the builder and kept outside it, because the font size can only be
        // worked out once the canvas has a scale factor.
        TextLabel? label = null;
        _w.Show("SmallText" + pixels, ctx =>
        {
            MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<Canvas>();
            var lo = new SceneObject("Label", canvasObj);
            // At half scale the rectangle covers 600 by 40 pixels starting at (10, 10), so it fits
            // in the 640-pixel window with room for all twelve letters.
            lo.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(1200, 80), new Vector2(20, 20));
            label = lo.AddComponent<TextLabel>();
            // The letter is a single thin upright, the shape most easily lost between samples, and
            // the spaces leave dark columns that separate one letter from the next.
            label.Text = "i i i i i i i i i i i i";
            label.Alignment = TextAlign.TopLeft;
        });
        // The fixture's canvas halves its units: twice the units give the wanted pixels.
        label!.FontSize = pixels / label.Rect.Canvas!.ScaleFactor;
        var shown = _w.Capture();
        var r = label.Rect.ScreenRect;
        // One run of inked columns per letter, each as strong as the others: a letter whose stroke fell between the
        // atlas's samples comes out missing or as a faint ghost.
        var peaks = new List<float>();
        // Minus one means that no letter is open. A column brighter than 25 opens or continues a
        // run and keeps its strongest value; the first darker column stores it. A run is stored
        // only when a dark column follows, so the text must end before the rectangle does.
        float peak = -1;
        for (int x = (int)r.X; x < Math.Min(shown.Width, (int)(r.X + r.Width)); x++)
        {
            float column = 0;
            for (int y = (int)r.Y; y < Math.Min(shown.Height, (int)(r.Y + r.Height)); y++) column = MathF.Max(column, shown.Brightness(x, y));
            if (column > 25) peak = MathF.Max(peak, column);
            else if (peak >= 0) { peaks.Add(peak); peak = -1; }
        }
        Assert.Equal(12, peaks.Count);
        // Counting alone would accept a faint letter that just clears 25, so the weakest must also
        // reach 60 percent of the strongest: with a best of 200, none may be under 120.
        Assert.True(peaks.Min() >= 0.6f * peaks.Max(), $"letter strengths {string.Join(", ", peaks)}");
    }

    [Fact]
    public void LabelText_IsDrawn_WhereTheLabelIs()
    {
        TextLabel? label = null;
        var blank = _w.Show("Label", ctx =>
        {
            MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<Canvas>();
            var lo = new SceneObject("Label", canvasObj);
            lo.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(400, 120), new Vector2(20, 20));
            label = lo.AddComponent<TextLabel>();
            // The empty label gives a reference picture with everything in place except the
            // letters, so any later difference comes from the text.
            label.Text = "";
            label.FontSize = 60;
            label.Alignment = TextAlign.TopLeft;
        });
        label!.Text = "Kerbside 42";
        var shown = _w.Capture();
        var r = label.Rect.ScreenRect;
        // Each pixel whose brightness changed is counted as inside or outside the label's
        // rectangle. The outside count must be exactly zero, which catches text that is shifted,
        // mis-scaled or spilling over.
        int changed = 0, outside = 0;
        for (int y = 0; y < shown.Height; y++)
            for (int x = 0; x < shown.Width; x++)
            {
                if (shown.Brightness(x, y) == blank.Brightness(x, y)) continue;
                if (r.Contains(new Vector2(x, y))) changed++; else outside++;
            }
        Assert.True(changed > 200, $"{changed} pixels of text drawn in the label's rectangle");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void StaticCity_IsAFewDrawCalls_AndGroundMarksOne()
    {
        _w.Show("City", ctx =>
        {
            MainCamera(new Vector3(0, 30, -60), new Vector3(0, 0, 40));
            // Two materials cannot share a batch here, which is why the lower limit below is 2.
            var mats = new[] { new Material("a") { Color = Color.Gray }, new Material("b") { Color = Color.White } };
            for (int i = 0; i < 600; i++)
                Box("B" + i, new Vector3(i % 30 * 6 - 90, 2, i / 30 * 6), new Vector3(4, 4, 4), mats[i % 2], isStatic: true);
            for (int i = 0; i < 300; i++)
            {
                // The marks lie in rows of twenty, one unit apart, each a flat quad of 0.3 by 0.5
                // with its corners given in order round the edge.
                var m = new SceneObject("Mark" + i).AddComponent<GroundMark>();
                var p = new Vector3(i % 20 - 10, 0, i / 20);
                m.A = p; m.B = p + new Vector3(0.3f, 0, 0); m.C = p + new Vector3(0.3f, 0, 0.5f); m.D = p + new Vector3(0, 0, 0.5f);
            }
        });
        Assert.InRange(_w.Backend.StaticBatchCount, 2, 6);
        // The upper limit is the six batches allowed above plus a single call for all 300 marks;
        // drawing marks one by one would go far beyond it.
        Assert.InRange(_w.Backend.Draw3DCalls, 2, 7);
    }

    [Theory]
    [InlineData(300f, false)]
    [InlineData(800f, true)]
    public void StaticCity_BatchedPerDistrict_DrawsOnlyWhatIsInViewAndWithinTheDrawDistance(float drawDistance, bool farBoxShows)
    {
        var frame = _w.Show("Districts" + drawDistance, ctx =>
        {
            Flat(ctx.Runtime);
            ctx.Runtime.Render.DrawDistance = drawDistance;
            // The blocks stand at x = -50 and 50 on either side and are 20 wide, so an open street
            // 80 across lies ahead and nothing hides the tower.
            MainCamera(new Vector3(0, 3, 0), new Vector3(0, 3, 100));
            var grey = new Material("grey") { Color = Color.Gray };
            // A 900 m city of blocks either side of the street the camera looks down, and a red tower at its far end.
            for (int i = 0; i < 10; i++)
                for (int j = 0; j < 10; j++)
                    Box($"B{i}_{j}", new Vector3(-450 + 100 * i, 4, -450 + 100 * j), new Vector3(20, 8, 20), grey, isStatic: true);
            // Its near face is 410 away, between the two draw distances tested: 300 must drop it
            // and 800 must keep it.
            Box("FarTower", new Vector3(0, 10, 420), new Vector3(20, 20, 20), new Material("red") { Color = Color.Red }, isStatic: true);
        });
        int all = _w.Backend.StaticBatchCount, visible = _w.Backend.VisibleStaticBatches;
        Assert.True(all >= 9, $"{all} batches: the city was not split into districts");
        // Looking one way down a street: the districts behind and beside the camera are not drawn.
        Assert.InRange(visible, 1, all / 2);
        // A null centroid means no red pixel at all, so this compares "the tower shows" with what
        // the case expects.
        Assert.Equal(farBoxShows, frame.Centroid((r, g, b) => r > 60 && g < 40 && b < 40) != null);
    }

    [Fact]
    public void GroundMarks_RedrawnAsTheyChange_ARemovedOneGoes_ARecolouredOneShows()
    {
        // Makes a square 1.2 across, centred on x, flat on the ground. The component is returned
        // so that its colour can be changed after the first picture.
        GroundMark Mark(string name, float x, Color c)
        {
            var m = new SceneObject(name).AddComponent<GroundMark>();
            m.A = new Vector3(x - 0.6f, 0, -0.6f); m.B = new Vector3(x + 0.6f, 0, -0.6f);
            m.C = new Vector3(x + 0.6f, 0, 0.6f); m.D = new Vector3(x - 0.6f, 0, 0.6f);
            m.Color = c;
            return m;
        }
        GroundMark? right = null;
        var frame = _w.Show("Marks", ctx =>
        {
            Flat(ctx.Runtime);
            // Straight down from above, +Z up the screen.
            var cam = new SceneObject("Camera") { Tag = Camera.MainTag };
            var c = cam.AddComponent<Camera>();
            c.DrawSky = false; c.ClearColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 8, 0);
            // The up vector is given because a view straight down cannot take its roll from the
            // vertical; with +Z up, +X is on the right of the picture.
            cam.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
            Mark("Left", -2.5f, Color.Red);
            Mark("Middle", 0, Color.Green);
            right = Mark("Right", 2.5f, Color.Blue);
        });
        int cy = frame.Height / 2;
        // Turns a ground x into a pixel column for a camera 8 above it. For 2.5 this gives 2.5 /
        // 4.62 × 180, about 97, so column 417; a mark reaches 23 pixels to each side, so rounding
        // cannot miss it.
        int Px(float x) => (int)(frame.Width / 2 + x / (8 * MathF.Tan(30 * MathF.PI / 180)) * frame.Height / 2);
        Assert.True(frame.At(Px(-2.5f), cy).R > 150 && frame.At(Px(0), cy).G > 150 && frame.At(Px(2.5f), cy).B > 150,
            $"marks drawn at their places: {frame.At(Px(-2.5f), cy)} {frame.At(Px(0), cy)} {frame.At(Px(2.5f), cy)}");
        // Three marks of different colours still cost one call, so colour must not split the
        // batch.
        Assert.Equal(1, _w.Backend.Draw3DCalls);

        // One mark is removed and another recoloured before a single capture, while the middle one
        // stays as a check that rebuilding the batch leaves the others intact.
        _w.Host.Find("Left")!.DestroyImmediate();
        right!.Color = Color.White;
        var after = _w.Capture();
        Assert.True(after.Brightness(Px(-2.5f), cy) < 20, "a removed mark leaves the batch");
        Assert.True(after.At(Px(0), cy).G > 150 && after.At(Px(0), cy).R < 60);
        Assert.True(after.At(Px(2.5f), cy) is { R: > 200, G: > 200, B: > 200 }, $"recoloured: {after.At(Px(2.5f), cy)}");
    }

    [Fact]
    public void AMovingBody_IsDrawnAtItsBlendedPose_NotItsSimulatedOne()
    {
        Kerbside.Engine.Physics.RigidBody? body = null;
        var frame = _w.Show("Moving", ctx =>
        {
            Flat(ctx.Runtime);
            ctx.Runtime.Render.SunDirection = new Vector3(0, 0, 1);
            MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
            var o = new SceneObject("Body");
            o.Transform.Position = new Vector3(-6, 0, 10);
            body = o.AddComponent<Kerbside.Engine.Physics.RigidBody>();
            body.UseGravity = false; body.Drag = 0;
            var model = Box("Model", Vector3.Zero, Vector3.One, new Material("red") { Color = Color.Red });
            // Keeping the local pose puts the model exactly on the body, at its zero offset; the
            // body itself has nothing to draw.
            model.SceneObject.SetParent(o, worldPositionStays: false);
        }, frames: 2);
        body!.Velocity = new Vector3(60, 0, 0); // a metre a step
        var shot = _w.Capture(3);
        // Whole frames of one step each end with the clock exactly on a step: drawn where that step began.
        Assert.Equal(0f, _w.Host.Runtime.Time.PhysicsInterpolation, 3);
        // The interpolation fraction is 0, so the drawn pose is a full step behind. Three steps of
        // a metre take the body from -6 to -3, and it should be drawn at -4.
        float actual = body.Transform.Position.X, drawn = actual - 1f;
        // Projects a world x at depth 10 to a column: -4 gives about 195 and -3 about 226.
        float ScreenX(float x) => shot.Width / 2f + x / (10 * MathF.Tan(30 * MathF.PI / 180) * shot.Width / shot.Height) * shot.Width / 2f;
        var red = shot.Centroid((r, g, b) => r > 60 && g < 30 && b < 30);
        Assert.NotNull(red);
        // The model's near face is at depth 9.5, which pushes its centroid a few pixels outwards,
        // so the test asks for three times closer to the blended pose and not for an exact match.
        Assert.True(MathF.Abs(red.Value.X - ScreenX(drawn)) < MathF.Abs(red.Value.X - ScreenX(actual)) / 3,
            $"drawn at x={red.Value.X}; blended pose at {ScreenX(drawn)}, simulated at {ScreenX(actual)}");
    }

    [Fact]
    public void ChangesAfterTheFirstFrame_Show_StaticSetRebuilt_TextureReuploaded_AndWhatIsBehindIsCulled()
    {
        // Made outside the builder so that the same texture object can be repainted after it has
        // been drawn once.
        var tex = new Texture(2, 2, "t");
        for (int i = 0; i < 4; i++) tex.SetPixel(i % 2, i / 2, Color.Red);
        tex.Apply();
        MeshRenderer? staticBox = null;
        var frame = _w.Show("Changes", ctx =>
        {
            Flat(ctx.Runtime);
            ctx.Runtime.Render.SunDirection = new Vector3(0, 0, 1);
            MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
            staticBox = Box("Static", new Vector3(-2, 0, 10), Vector3.One * 2, new Material("s") { Color = Color.Green }, isStatic: true);
            Box("Textured", new Vector3(2, 0, 10), Vector3.One * 2, new Material("t") { MainTexture = tex });
            // Placed behind the camera, where no pixel can reveal it; only the draw-call count
            // shows whether it was skipped.
            Box("Behind", new Vector3(0, 0, -10), Vector3.One * 2, new Material("b"));
        });
        // The three tests ask for one strong channel and two weak ones, so black, white and mixed
        // colours match none of them.
        bool Red((int R, int G, int B) p) => p.R > 100 && p.G < 40 && p.B < 40;
        bool Green((int R, int G, int B) p) => p.G > 100 && p.R < 40 && p.B < 40;
        bool Blue((int R, int G, int B) p) => p.B > 100 && p.R < 40 && p.G < 40;
        int cy = frame.Height / 2, left = frame.Width / 2 - 64, right = frame.Width / 2 + 64;
        Assert.True(Green(frame.At(left, cy)) && Red(frame.At(right, cy)));
        Assert.Equal(2, _w.Backend.Draw3DCalls); // the batch and the textured box; the box behind is culled

        for (int i = 0; i < 4; i++) tex.SetPixel(i % 2, i / 2, Color.Blue);
        // Pixels are written first and applied once; the call marks the end of the change, as it
        // did when the texture was first filled.
        tex.Apply();
        staticBox!.SceneObject.Destroy();
        _w.Host.Step(1);
        var after = _w.Capture();
        Assert.True(Blue(after.At(right, cy)), "changed texture uploaded again");
        Assert.False(Green(after.At(left, cy)), "destroyed static object left the batch");
        // With the only static box gone there must be no empty batch left to draw, which leaves
        // just the textured box.
        Assert.Equal(1, _w.Backend.Draw3DCalls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SunShadow_DarkensTheGroundBesideARaisedSlab_OnlyWhenShadowsAreOn(bool shadows)
    {
        var frame = _w.Show("Shadow" + shadows, ctx =>
        {
            Flat(ctx.Runtime);
            var r = ctx.Runtime.Render;
            r.Shadows = shadows; r.Quality = 2;
            // Sunlight slants towards +X: the slab's shadow falls 2 m to its right.
            r.SunDirection = Vector3.Normalize(new Vector3(1, -1, 0));
            MainCamera(new Vector3(0, 10, -8), Vector3.Zero);
            var g = new SceneObject("Ground").AddComponent<MeshRenderer>();
            g.Mesh = MeshBuilder.Plane(40, 40); g.SharedMaterial = new Material("g"); g.IsStatic = true;
            Box("Slab", new Vector3(0, 2, 0), new Vector3(2, 0.1f, 2), new Material("s") { Color = Color.Red });
        });
        var cam = _w.Host.Find("Camera")!.Transform;
        (int X, int Y) Screen(Vector3 p)
        {
            // Splits the offset into the camera's forward, right and up parts, divides by depth
            // and by the view's half extents to get -1 to 1, then scales to pixels with y turned
            // over. For (2, 0, 0) the depth is 12.8 and x comes to 0.152, giving pixel (368, 180).
            var d = p - cam.Position;
            float z = Vector3.Dot(d, cam.Forward), t = MathF.Tan(MathF.PI / 6);
            float x = Vector3.Dot(d, cam.Right) / z / (t * frame.Width / frame.Height), y = Vector3.Dot(d, cam.Up) / z / t;
            return ((int)(frame.Width / 2 * (1 + x)), (int)(frame.Height / 2 * (1 - y)));
        }
        // The middle of the expected shadow. The line of sight from the camera crosses the slab's
        // height at x = 1.6, outside its edge at 1, so the ground there is visible and not covered
        // by the slab.
        var shade = Screen(new Vector3(2, 0, 0));
        var sun = Screen(new Vector3(-3, 0, 0));
        float inShade = frame.Brightness(shade.X, shade.Y), inSun = frame.Brightness(sun.X, sun.Y);
        // With shadows off the two points must match within 3 levels, which shows that the
        // darkening in the other case comes from the shadow and not from the angle or place.
        if (shadows) Assert.True(inShade < inSun * 0.7f, $"shadowed ground {inShade} vs sunlit {inSun}");
        else Assert.Equal(inSun, inShade, 3f);
        // Also checks the cost: switched off, the shadow pass must make no draw calls at all.
        Assert.Equal(shadows, _w.Backend.ShadowDrawCalls > 0);
    }

    [Fact]
    public void AdditiveGlow_WithTintColour_IsAddedOverTheOpaqueSceneBehindIt()
    {
        var frame = _w.Show("Glow", ctx =>
        {
            Flat(ctx.Runtime);
            ctx.Runtime.Render.SunDirection = new Vector3(0, 0, 1);
            MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
            // Registered first, so only sorting puts it after the wall behind it.
            var glow = new Material("glow", ShaderKind.Additive) { Color = Color.White };
            // Full red at half alpha should add about 127 to the red channel, the middle of the 90
            // to 170 accepted below.
            glow.SetColor("_TintColor", new Color(1, 0, 0, 0.5f));
            Box("Glow", new Vector3(0, 0, 8), Vector3.One * 2, glow);
            Box("Wall", new Vector3(0, 0, 14), new Vector3(10, 10, 1), new Material("blue") { Color = Color.Blue });
        });
        var (r, g, b) = frame.At(frame.Width / 2, frame.Height / 2);
        // The glow's near face reaches only about 45 pixels from the middle and the wall about
        // 115, so 80 to the right shows the bare wall for comparison.
        var (wr, _, wb) = frame.At(frame.Width / 2 + 80, frame.Height / 2);
        Assert.True(wb > 100 && wr < 20, $"the wall alone: {wr},{wb}");
        // Blue must survive under the red: if the wall were drawn after the glow, or the glow
        // replaced what lies behind it, one of the two channels would be missing.
        Assert.True(r > 90 && r < 170 && b > 100 && g < 30, $"half-strength red glow added over the blue wall: {r},{g},{b}");
    }
}
