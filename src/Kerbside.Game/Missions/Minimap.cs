using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Content;

namespace Kerbside.Game.Missions;

/// <summary>
/// The heading-up minimap: streets around the car, the route along the streets to the current target, every
/// active "MapPoint" marker and the car in the middle. Drawn into a small texture a few times a second.
/// </summary>
public sealed class Minimap : Component
{
    public ImageWidget? image;
    public CityRoadGraph? graph;
    public float metresPerPixel = 2.2f;
    public float refreshInterval = 0.1f;
    public int size = 160;
    /// <summary>The control right below the map: in a short window the map shrinks to keep clear of it.</summary>
    public UiRect? fitAbove;
    public float maxSide = 170, minSide = 80, gap = 8;

    private Texture? _tex;
    private float _wait;
    private Vector2 _car, _fwd = new(0, 1), _right = new(1, 0);
    private float _c;

    /// <summary>The last route drawn, in world XZ (car first, target last); empty without a target.</summary>
    public List<Vector2> Route { get; } = new();
    private readonly List<SceneObject> _markers = new();
    private List<CollectCoin>? _coins;

    /// <summary>The colour-safe marker set instead of the usual one (read from the settings at each redraw).</summary>
    public bool ColourSafe { get; private set; }

    protected override void OnFirstFrame()
    {
        _tex = new Texture(size, size, "minimap") { Mipmaps = false, Repeat = false };
        if (image != null) image.Texture = _tex;
        _c = size / 2f;
        Redraw();
    }

    protected override void OnFrame()
    {
        Fit();
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0) return;
        _wait = refreshInterval;
        Redraw();
    }

    private void Fit()
    {
        if (fitAbove == null || GetComponent<UiRect>() is not UiRect frame) return;
        float room = fitAbove.CanvasRect.Y - gap - frame.CanvasRect.Y;
        float side = Math.Clamp(room, minSide, maxSide);
        frame.SizeDelta = new Vector2(side, side);
    }

    public void Redraw()
    {
        if (_tex == null) return;
        var car = Runtime.FindWithTag("Player")?.Transform;
        bool safe = ColourSafe = MarkerPalette.ColourSafe(Prefs);
        // Headless, nothing shows the picture: the route is still found (the autopilot follows it), but not drawn.
        bool paint = !Runtime.Headless;
        var px = _tex.Pixels;
        Color C(MarkerRole r) => MarkerPalette.Of(r, safe);
        if (paint) Fill(px, MarkerPalette.Of(MarkerRole.MapGround, safe, 0.85f));
        if (car == null) { if (paint) _tex.Apply(); return; }
        _car = new Vector2(car.Position.X, car.Position.Z);
        var f = new Vector2(car.Forward.X, car.Forward.Z);
        _fwd = f.LengthSquared() < 1e-6f ? new Vector2(0, 1) : Vector2.Normalize(f);
        _right = new Vector2(_fwd.Y, -_fwd.X);

        if (graph != null && paint)
        {
            var segs = graph.SegmentList;
            for (int i = 0; i < segs.Count; i++) Line(px, segs[i].A, segs[i].B, 12f / metresPerPixel * 0.5f, C(MarkerRole.MapRoad));
        }

        var target = Runtime.FindWithTag("CarArrowTarget");
        // One list refilled in place: the map redraws several times a second.
        Route.Clear();
        if (target != null && graph != null)
        {
            var t = new Vector2(target.Transform.Position.X, target.Transform.Position.Z);
            graph.Route(_car, t, Route);
        }
        if (!paint) return;
        for (int i = 0; i + 1 < Route.Count; i++) Line(px, Route[i], Route[i + 1], 2.2f, C(MarkerRole.MapRoute));
        // Shapes tell them apart as well as colours: coins dots, jobs squares, the target a ring, the car an arrow.
        // The coins are the scene's own, found once; a collected one is inactive until it comes back.
        _coins ??= Runtime.FindComponents<CollectCoin>(includeInactive: true);
        foreach (var coin in _coins)
            if (!coin.IsDestroyed && coin.SceneObject.ActiveInHierarchy && Near(coin.Transform.Position)) Dot(px, coin.Transform.Position, 2f, C(MarkerRole.Coin));
        Runtime.FindAllWithTag("MapPoint", _markers);
        foreach (var m in _markers) Square(px, m.Transform.Position, 4f, C(MarkerRole.JobMarker));
        _markers.Clear();
        if (target != null) Ring(px, target.Transform.Position, 6f, 2.2f, C(MarkerRole.Target));
        CarGlyph(px, C(MarkerRole.MapPlayer));
        _tex.Apply();
    }

    private Vector2 ToMap(Vector2 world)
    {
        var d = world - _car;
        return new Vector2(_c + Vector2.Dot(d, _right) / metresPerPixel, _c - Vector2.Dot(d, _fwd) / metresPerPixel);
    }

    private void Fill(byte[] px, Color c)
    {
        byte r = B(c.R), g = B(c.G), b = B(c.B), a = B(c.A);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    private void Line(byte[] px, Vector2 wa, Vector2 wb, float halfWidth, Color c)
    {
        var a = ToMap(wa);
        var b = ToMap(wb);
        int x0 = (int)MathF.Max(0, MathF.Floor(MathF.Min(a.X, b.X) - halfWidth)), x1 = (int)MathF.Min(size - 1, MathF.Ceiling(MathF.Max(a.X, b.X) + halfWidth));
        int y0 = (int)MathF.Max(0, MathF.Floor(MathF.Min(a.Y, b.Y) - halfWidth)), y1 = (int)MathF.Min(size - 1, MathF.Ceiling(MathF.Max(a.Y, b.Y) + halfWidth));
        if (x0 > x1 || y0 > y1) return;
        var ab = b - a;
        float len2 = MathF.Max(1e-4f, ab.LengthSquared());
        float hw2 = halfWidth * halfWidth;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                if (Vector2.DistanceSquared(p, a + ab * t) <= hw2) Put(px, x, y, c);
            }
    }

    /// <summary>Inside the drawn square (coins off the map are left out, unlike the goals that mark a way).</summary>
    private bool Near(Vector3 world)
    {
        var p = ToMap(new Vector2(world.X, world.Z));
        return p.X >= 0 && p.Y >= 0 && p.X < size && p.Y < size;
    }

    private void Square(byte[] px, Vector3 world, float h, Color c)
    {
        var p = Vector2.Clamp(ToMap(new Vector2(world.X, world.Z)), new Vector2(h, h), new Vector2(size - h, size - h));
        for (int y = (int)(p.Y - h); y <= (int)(p.Y + h); y++)
            for (int x = (int)(p.X - h); x <= (int)(p.X + h); x++) Put(px, x, y, c);
    }

    private void Ring(byte[] px, Vector3 world, float r, float width, Color c)
    {
        var p = Vector2.Clamp(ToMap(new Vector2(world.X, world.Z)), new Vector2(r, r), new Vector2(size - r, size - r));
        float inner = (r - width) * (r - width);
        for (int y = (int)(p.Y - r); y <= (int)(p.Y + r); y++)
            for (int x = (int)(p.X - r); x <= (int)(p.X + r); x++)
            {
                float d = Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), p);
                if (d <= r * r && d >= inner) Put(px, x, y, c);
            }
    }

    private void Dot(byte[] px, Vector3 world, float r, Color c)
    {
        var p = ToMap(new Vector2(world.X, world.Z));
        // Markers off the map sit on its edge, so the player still sees which way to go.
        p = Vector2.Clamp(p, new Vector2(r, r), new Vector2(size - r, size - r));
        for (int y = (int)(p.Y - r); y <= (int)(p.Y + r); y++)
            for (int x = (int)(p.X - r); x <= (int)(p.X + r); x++)
                if (x >= 0 && y >= 0 && x < size && y < size && Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), p) <= r * r) Put(px, x, y, c);
    }

    private void CarGlyph(byte[] px, Color c)
    {
        // A small arrow pointing up: the car's heading.
        for (int y = -7; y <= 6; y++)
            for (int x = -6; x <= 6; x++)
            {
                float w = (y + 7) / 13f * 6f;
                if (MathF.Abs(x) <= w && !(y > 2 && MathF.Abs(x) < w - 3)) Put(px, (int)_c + x, (int)_c + y, c);
            }
    }

    private void Put(byte[] px, int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= size || y >= size) return;
        int i = (y * size + x) * 4;
        px[i] = B(c.R); px[i + 1] = B(c.G); px[i + 2] = B(c.B); px[i + 3] = B(c.A);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
