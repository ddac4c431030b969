using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;

namespace Kerbside.Game.Cameras;

// The free camera: W/S/A/D or the arrows fly along the view, E and Q rise and sink, shift hurries; a drag or the right
// stick looks round, the left stick and the triggers fly. It slides along walls rather than through them and stays
// over the city.
public sealed partial class ReplayCameraRig
{
    /// <summary>Metres a second the free camera flies, and how much faster with shift held.</summary>
    public float freeSpeed = 12f, freeFastFactor = 3f;
    /// <summary>Degrees of turn per unit of "Mouse X"/"Mouse Y" while dragging, and per second of full stick.</summary>
    public float freeLookSpeed = 3f, freePadLookSpeed = 110f;
    /// <summary>How far past the outermost streets, and how high, the free camera may go.</summary>
    public float freeMargin = 80f, freeCeiling = 150f, freeFloor = 0.5f;

    private Vector3 _freePos;
    private float _freeYaw, _freePitch;

    private void Fly(float dt, bool snap, bool drag)
    {
        var t = _cam!.Transform;
        if (snap)
        {
            // Takes off from wherever the view is.
            _freePos = t.Position;
            var f = t.Forward;
            _freeYaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            _freePitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        }
        if (drag)
        {
            _freeYaw += Input.GetAxis("Mouse X") * freeLookSpeed;
            _freePitch -= Input.GetAxis("Mouse Y") * freeLookSpeed;
        }
        _freeYaw += Stick(PadAxis.RightX) * freePadLookSpeed * dt;
        _freePitch += Stick(PadAxis.RightY) * freePadLookSpeed * dt;
        _freePitch = Math.Clamp(_freePitch, -85f, 85f);
        var rot = MathUtil.Euler(_freePitch, _freeYaw, 0f);

        var move = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) move.Z += 1f;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) move.Z -= 1f;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) move.X += 1f;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) move.X -= 1f;
        move.X += Stick(PadAxis.LeftX);
        move.Z -= Stick(PadAxis.LeftY);
        float rise = (Input.GetKey(Key.E) ? 1f : 0f) - (Input.GetKey(Key.Q) ? 1f : 0f);
        if (Input.HasGamepad) rise += Input.GetPadAxisRaw(PadAxis.RightTrigger) - Input.GetPadAxisRaw(PadAxis.LeftTrigger);
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        bool fast = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        float speed = freeSpeed * (fast ? freeFastFactor : 1f);
        var delta = (Vector3.Transform(new Vector3(move.X, 0, move.Z), rot) + Vector3.UnitY * Math.Clamp(rise, -1f, 1f)) * speed * dt;
        if (delta.LengthSquared() > 0f) _freePos = Bounded(Slide(_freePos, delta));

        t.SetPositionAndRotation(_freePos, rot);
        _cam.FieldOfView = _fov0;
        _cam.FollowedBody = null;
    }

    /// <summary>Moves by <paramref name="delta"/>, stopping short of a wall and sliding on along it on what is left of the move.</summary>
    private Vector3 Slide(Vector3 from, Vector3 delta)
    {
        var pos = from;
        for (int i = 0; i < 3 && delta.LengthSquared() > 1e-8f; i++)
        {
            float len = delta.Length();
            var dir = delta / len;
            if (!Physics.SphereCast(pos, clearance, dir, len, out var hit, ~seeThroughLayers, staticOnly: true))
                return pos + delta;
            float go = MathF.Max(0f, hit.Distance - 0.02f);
            pos += dir * go;
            // What is left of the move, less the part into the wall.
            var rest = delta - dir * go;
            delta = rest - hit.Normal * Vector3.Dot(rest, hit.Normal);
        }
        return pos;
    }

    /// <summary>Over the city (and the car) and a margin round them, above the ground and below the ceiling.</summary>
    private Vector3 Bounded(Vector3 p)
    {
        var (min, max) = Graph() is { Nodes.Count: > 0 } ? (_cityMin, _cityMax) : (new Vector2(-600f), new Vector2(600f));
        // The car may drive off beyond the streets; wherever it is stays in reach.
        var car = new Vector2(_lastCar.X, _lastCar.Z);
        min = Vector2.Min(min, car);
        max = Vector2.Max(max, car);
        return new Vector3(
            Math.Clamp(p.X, min.X - freeMargin, max.X + freeMargin),
            Math.Clamp(p.Y, freeFloor, freeCeiling),
            Math.Clamp(p.Z, min.Y - freeMargin, max.Y + freeMargin));
    }
}
