using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Lays one wheel's strip of skid marks, one quad per frame, each joining the last quad's edge to the current one.
/// Each quad is a "Mark" object at the world origin with a ground mark (drawn from the shared mark batch) and a
/// <see cref="destroyAfter"/> that removes it after its lifetime (put away for reuse). Used by the kit's wheels and
/// the city cars alike.
/// </summary>
public sealed class SkidMarkStrip
{
    /// <summary>1 while a streak is being laid, 0 otherwise.</summary>
    public int skidding;
    /// <summary>Left and right edge points of the last quad laid.</summary>
    public readonly Vector3[] lastPos = new Vector3[2];

    /// <summary>Lays a quad at <paramref name="contact"/>, across a wheel turned by <paramref name="rotation"/>.</summary>
    public SceneObject Lay(Vector3 contact, Quaternion rotation, float halfWidth, Color color, float lifetime = 5f)
    {
        var left = contact + Vector3.Transform(new Vector3(-halfWidth, 0.01f, 0), rotation);
        var right = contact + Vector3.Transform(new Vector3(halfWidth, 0.01f, 0), rotation);
        Vector3 v0, v1;
        if (skidding == 1) { v0 = lastPos[1]; v1 = lastPos[0]; }
        else { v0 = right; v1 = left; skidding = 1; }   // the first quad of a streak has no area: it only starts it
        lastPos[0] = left;
        lastPos[1] = right;

        // A mark put away after its life is reused before a new one is built.
        var sweeper = MarkSweeper.For(GameRuntime.Current!);
        GroundMark gm;
        SceneObject mark;
        if (sweeper.TakeSpare() is destroyAfter spare)
        {
            gm = spare.Mark!;
            mark = spare.SceneObject;
            Place(gm, v0, v1, left, right, color);
            mark.SetActive(true);
            spare.Restart(lifetime);
        }
        else
        {
            mark = new SceneObject("Mark");
            gm = mark.AddComponent<GroundMark>();
            Place(gm, v0, v1, left, right, color);
            var d = mark.AddComponent<destroyAfter>();
            d.Mark = gm;
            d.destroyTime = lifetime;
        }
        return mark;
    }

    private static void Place(GroundMark gm, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        gm.A = a; gm.B = b; gm.C = c; gm.D = d;
        gm.Color = color;
    }

    /// <summary>Ends the streak: the next quad starts a new one.</summary>
    public void End() => skidding = 0;
}
