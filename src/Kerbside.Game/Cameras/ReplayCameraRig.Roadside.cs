using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Missions;
using Kerbside.Game.Traffic;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Cameras;

// The roadside cameras: a stand at the kerb ahead of the car (on the corner past a junction when one comes first),
// held still while it pans and zooms after the car, and a cut to the next stand once the car has gone by, out of
// range or out of sight.
public sealed partial class ReplayCameraRig
{
    /// <summary>Height of a roadside camera above the pavement.</summary>
    public float roadsideHeight = 3.8f;
    /// <summary>How far beyond the road's edge the stand is (on the pavement, short of the buildings).</summary>
    public float roadsideInset = 1.3f;
    /// <summary>Seconds a roadside shot lasts at least (longer under reduced motion).</summary>
    public float roadsideMinShot = 2.5f;
    /// <summary>Metres from its camera at which the car is out of range.</summary>
    public float roadsideRange = 80f;
    /// <summary>Height of the picture, in metres at the car, that the zoom keeps (the car and a little road round it).</summary>
    public float roadsideFrame = 11f;
    public float roadsideMinFov = 16f;
    /// <summary>How fast the camera operator pans after the car.</summary>
    public float roadsidePanRate = 7f;

    private const float PavementWidth = 4f, DefaultHalfWidth = 6f;
    private static readonly float[] LeadVariety = { 1f, 0.8f, 1.25f };

    private Vector3 _shot;
    private bool _hasShot;
    private float _shotAge, _hidden, _retry, _fov;
    private Quaternion _aim = Quaternion.Identity;
    private int _shotCount;
    private readonly List<Vector3> _candidates = new(16);
    private Dictionary<(int, int), float>? _halfWidths;
    private float[]? _nodeHalf;
    private CityRoadGraph? _graph;
    private Vector2 _cityMin, _cityMax;

    private void Roadside(Transform car, float dt, bool snap)
    {
        var look = car.Position + Vector3.UnitY * 0.8f;
        if (snap) { _hasShot = false; _retry = 0f; }
        if (!_hasShot)
        {
            // Nowhere found to stand yet: look again now and then, not every frame.
            _retry -= dt;
            if (_retry <= 0f) NewShot(car, cut: false);
        }
        else
        {
            _shotAge += dt;
            _retry -= dt;
            _hidden = Visible(_shot, look) ? 0f : _hidden + dt;
            var travel = Travel(car);
            var off = car.Position - _shot;
            float dist = new Vector2(off.X, off.Z).Length();
            // Gone by: past the stand and heading away from it.
            bool passed = Vector3.Dot(off, travel) > 10f && dist > 14f;
            float least = Reduced ? roadsideMinShot * 1.8f : roadsideMinShot;
            // Lost behind a building it cuts away soon whatever the shot's age (a little later under reduced motion);
            // gone by or out of range only once the shot has run its course.
            bool due = _hidden > (Reduced ? 1f : 0.5f) || dist > roadsideRange * 1.6f || (_shotAge > least && (passed || dist > roadsideRange));
            if (due && _retry <= 0f) NewShot(car, cut: true);
        }
        if (!_hasShot) { Chase(car, dt, snap); return; }

        var velocity = _lastVelocity;
        var aimAt = look + velocity * 0.12f;
        var want = MathUtil.LookRotation(aimAt - _shot);
        bool jump = snap || _shotAge == 0f;
        _aim = jump ? want : MathUtil.Slerp(_aim, want, Ease(Reduced ? roadsidePanRate * 0.6f : roadsidePanRate, dt));

        float dist3 = Vector3.Distance(_shot, look);
        float zoom = Reduced ? _fov0 : Math.Clamp(2f * MathF.Atan(roadsideFrame * 0.5f / MathF.Max(dist3, 1f)) * MathUtil.Rad2Deg, roadsideMinFov, _fov0);
        // The zoom eases and never pulses; under reduced motion it holds.
        _fov = jump ? zoom : MathUtil.Lerp(_fov, zoom, Ease(1.5f, dt));

        // However the pan lags, the car stays well inside the picture.
        float lag = MathUtil.Angle(Vector3.Transform(Vector3.UnitZ, _aim), look - _shot), limit = _fov * 0.3f;
        if (lag > limit) _aim = MathUtil.Slerp(_aim, want, 1f - limit / lag);

        _cam!.Transform.SetPositionAndRotation(_shot, _aim);
        _cam.FieldOfView = _fov;
        // A camera on a stand does not ride with the car.
        _cam.FollowedBody = null;
    }

    /// <summary>Which way the car is going along the ground: its path when it moves, else its nose.</summary>
    private Vector3 Travel(Transform car)
    {
        var v = new Vector3(_lastVelocity.X, 0, _lastVelocity.Z);
        return v.LengthSquared() > 1f ? Vector3.Normalize(v) : Flat(car.Forward);
    }

    private void NewShot(Transform car, bool cut)
    {
        var look = car.Position + Vector3.UnitY * 0.8f;
        var travel = Travel(car);
        float speed = new Vector2(_lastVelocity.X, _lastVelocity.Z).Length();
        float lead = Math.Clamp(20f + speed * 1.6f, 24f, 60f) * LeadVariety[_shotCount % LeadVariety.Length];
        Candidates(car.Position, travel, lead);
        foreach (var c in _candidates)
        {
            if (!Clear(c)) continue;
            // It sees the car now, or the road the car is about to come along, past the posts and signs too.
            var coming = car.Position + travel * (lead * 0.6f) + Vector3.UnitY * 0.8f;
            if (!Visible(c, look, posts: true) && !Visible(c, coming, posts: true)) continue;
            // Nor a sign or a post right in front of the lens, filling the bottom of the picture.
            if (Cluttered(c, look) || Cluttered(c, coming)) continue;
            if (cut && _hasShot && Vector3.DistanceSquared(c, _shot) < 25f) continue;
            if (cut) Cuts++;
            _shot = c;
            _hasShot = true;
            _shotAge = 0f;
            _hidden = 0f;
            _shotCount++;
            return;
        }
        // Nowhere to stand here (a park, a car park): keep the shot there is and look again shortly.
        _retry = 0.5f;
    }

    /// <summary>Places to stand, best first, into <see cref="_candidates"/>.</summary>
    private void Candidates(Vector3 carPos, Vector3 travel, float lead)
    {
        _candidates.Clear();
        // Alternate kerbs from shot to shot; under reduced motion the far kerb first, where the pan is calmer.
        float first = Reduced || _shotCount % 2 == 0 ? -1f : 1f;
        var graph = Graph();
        if (graph != null && NearestStreet(graph, new Vector2(carPos.X, carPos.Z), out int a, out int b, out float along, out float offside)
            && MathF.Abs(offside) < HalfWidth(a, b) + PavementWidth + 2f)
        {
            var pa = new Vector3(graph.Nodes[a].X, 0, graph.Nodes[a].Y);
            var pb = new Vector3(graph.Nodes[b].X, 0, graph.Nodes[b].Y);
            float len = Vector3.Distance(pa, pb);
            var u = (pb - pa) / len;
            var right = new Vector3(u.Z, 0, -u.X);
            float kerb = HalfWidth(a, b) + roadsideInset;
            // Short of the crossing street's pavement at the far end.
            float last = len - NodeHalf(b) - PavementWidth - 1f;
            for (int s = 0; s < 2; s++)
            {
                float side = s == 0 ? first : -first;
                float t = along + lead;
                if (t <= last) Add(pa + u * t + right * (side * kerb), u);
                else
                {
                    // The junction comes first: the corner beyond it sees the car come through whichever way it turns.
                    Add(pb + u * (NodeHalf(b) + roadsideInset) + right * (side * kerb), u);
                    if (last > along + 12f) Add(pa + u * last + right * (side * kerb), -u);
                }
            }
            for (int s = 0; s < 2; s++)
            {
                float side = s == 0 ? first : -first;
                float t = MathF.Min(along + lead * 0.6f, last);
                if (t > along + 8f) Add(pa + u * t + right * (side * kerb), u);
            }
        }
        // Off the streets: beside the car's path.
        var across = new Vector3(travel.Z, 0, -travel.X);
        foreach (float side in new[] { first, -first })
        {
            Add(carPos + travel * lead + across * (side * 10f), travel);
            Add(carPos + travel * (lead * 0.6f) + across * (side * 14f), travel);
        }
    }

    /// <summary>
    /// Adds a stand on the ground below <paramref name="p"/> (its height set from the ground), and the same a few
    /// metres on along <paramref name="along"/> in case a post or a sign stands in the way there.
    /// </summary>
    private void Add(Vector3 p, Vector3 along)
    {
        for (int k = 0; k < 3; k++)
        {
            var q = p + along * (4f * k);
            var top = new Vector3(q.X, 200f, q.Z);
            if (!Physics.Raycast(top, -Vector3.UnitY, 260f, out var hit, ~seeThroughLayers)) continue;
            // What the ray met first is a roof or a canopy, not the ground the stand would be on.
            if (hit.Point.Y > _lastCar.Y + 2f) continue;
            _candidates.Add(new Vector3(q.X, hit.Point.Y + roadsideHeight, q.Z));
        }
    }

    /// <summary>Nothing static (a wall, a lamp post, a sign, a tree) near the lens.</summary>
    private bool Clear(Vector3 p) => !Physics.CheckSphere(p, 2f, ~seeThroughLayers | (1 << BreakAway.FurnitureLayer), staticOnly: true);

    private bool Cluttered(Vector3 from, Vector3 to) =>
        Physics.SphereCast(from, 1.2f, to - from, MathF.Min(8f, Vector3.Distance(from, to)), out _, ~seeThroughLayers | (1 << BreakAway.FurnitureLayer), staticOnly: true);

    /// <summary>A clear line of sight; the street furniture counts only when <paramref name="posts"/> is set (a thin post going by does not spoil a shot).</summary>
    private bool Visible(Vector3 from, Vector3 to, bool posts = false) =>
        !Physics.Linecast(from, to, out _, ~seeThroughLayers | (posts ? 1 << BreakAway.FurnitureLayer : 0));

    private CityRoadGraph? Graph()
    {
        if (_graph != null) return _graph;
        if (lanes == null && roads == null)
        {
            foreach (var t in Runtime.FindComponents<TrafficDirector>(includeInactive: true)) if (t.lanes != null) { lanes = t.lanes; break; }
            if (lanes == null)
                foreach (var m in Runtime.FindComponents<Minimap>(includeInactive: true)) if (m.graph != null) { roads = m.graph; break; }
        }
        _graph = lanes?.Graph ?? roads;
        if (_graph == null) return null;
        _cityMin = new Vector2(float.MaxValue);
        _cityMax = new Vector2(float.MinValue);
        foreach (var n in _graph.Nodes) { _cityMin = Vector2.Min(_cityMin, n); _cityMax = Vector2.Max(_cityMax, n); }
        _halfWidths = new();
        _nodeHalf = new float[_graph.Nodes.Count];
        if (lanes != null)
            foreach (var lane in lanes.Lanes)
            {
                if (lane.IsConnector) continue;
                var key = (Math.Min(lane.FromNode, lane.ToNode), Math.Max(lane.FromNode, lane.ToNode));
                _halfWidths[key] = lane.RoadHalfWidth;
                _nodeHalf[lane.FromNode] = MathF.Max(_nodeHalf[lane.FromNode], lane.RoadHalfWidth);
                _nodeHalf[lane.ToNode] = MathF.Max(_nodeHalf[lane.ToNode], lane.RoadHalfWidth);
            }
        for (int i = 0; i < _nodeHalf.Length; i++) if (_nodeHalf[i] <= 0f) _nodeHalf[i] = DefaultHalfWidth;
        return _graph;
    }

    private float HalfWidth(int a, int b) =>
        _halfWidths != null && _halfWidths.TryGetValue((Math.Min(a, b), Math.Max(a, b)), out var h) ? h : DefaultHalfWidth;

    private float NodeHalf(int n) => _nodeHalf != null && n < _nodeHalf.Length ? _nodeHalf[n] : DefaultHalfWidth;

    /// <summary>
    /// The street nearest <paramref name="p"/>, oriented the way the car travels: from junction <paramref name="a"/>
    /// towards <paramref name="b"/>, the car <paramref name="along"/> metres from a and <paramref name="offside"/> to its right.
    /// </summary>
    private bool NearestStreet(CityRoadGraph graph, Vector2 p, out int a, out int b, out float along, out float offside)
    {
        a = b = -1;
        along = offside = 0f;
        float best = float.MaxValue;
        var nodes = graph.Nodes;
        var travel = Travel(_car!);
        var way = new Vector2(travel.X, travel.Z);
        for (int i = 0; i < nodes.Count; i++)
            foreach (int j in graph.Neighbours(i))
            {
                if (j < i) continue;
                var d = nodes[j] - nodes[i];
                float t = Math.Clamp(Vector2.Dot(p - nodes[i], d) / d.LengthSquared(), 0f, 1f);
                // In a junction both streets are as near: the one the car drives along wins.
                float score = Vector2.Distance(p, nodes[i] + d * t) + 10f * (1f - MathF.Abs(Vector2.Dot(Vector2.Normalize(d), way)));
                if (score < best) { best = score; a = i; b = j; }
            }
        if (a < 0) return false;
        var u = Vector2.Normalize(nodes[b] - nodes[a]);
        if (Vector2.Dot(u, way) < 0f) { (a, b) = (b, a); u = -u; }
        along = Vector2.Dot(p - nodes[a], u);
        var rel = p - nodes[a];
        offside = rel.X * u.Y - rel.Y * u.X;
        return true;
    }
}
