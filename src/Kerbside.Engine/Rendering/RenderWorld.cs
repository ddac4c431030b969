using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The live renderers, ground marks and lights of a runtime, kept as they come and go so the window backend
/// never searches the scene each frame. <see cref="StaticVersion"/> changes whenever a static renderer comes or goes.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<GameRuntime, RenderWorld> Worlds = new();

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<GroundMark> _marks = new();
    private readonly List<Light> _lights = new();

    private RenderWorld()
    {
        // The comparers the first removal from these lists makes are made now, not in a frame mid-drive.
        _ = EqualityComparer<MeshRenderer>.Default;
        _ = EqualityComparer<GroundMark>.Default;
        _ = EqualityComparer<Light>.Default;
    }

    public static RenderWorld Of(GameRuntime runtime) => Worlds.GetValue(runtime, _ => new RenderWorld());

    /// <summary>Live renderers, static and dynamic (a renderer may be marked static after it became live).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<GroundMark> GroundMarks => _marks;
    public IReadOnlyList<Light> Lights => _lights;
    public int StaticVersion { get; private set; }

    /// <summary>Where this frame draws the moving bodies and what hangs on them.</summary>
    public DrawPoses Poses { get; } = new();

    internal void Add(MeshRenderer r)
    {
        if (_renderers.Contains(r)) return;
        _renderers.Add(r);
        // Only static ones cost a rebuild; one marked static later shows in the renderer's count of them.
        if (r.IsStatic) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (_renderers.Remove(r) && r.IsStatic) StaticVersion++;
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> live ground marks, so marks laid later grow nothing: this list, and the
    /// window's mark buffer, which is sized for <see cref="GroundMarkRoom"/> before the first mark is drawn.
    /// </summary>
    public void ReserveGroundMarks(int count)
    {
        _marks.EnsureCapacity(count);
        GroundMarkRoom = Math.Max(GroundMarkRoom, count);
    }

    /// <summary>The most live ground marks reserved for at once.</summary>
    public int GroundMarkRoom { get; private set; }

    // A flag on the mark, not a search: a skid streak adds and drops marks every frame among a thousand live ones.
    internal void Add(GroundMark m) { if (m.InWorld) return; m.InWorld = true; _marks.Add(m); }
    internal void Remove(GroundMark m) { if (m.InWorld && _marks.Remove(m)) m.InWorld = false; }
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    private readonly HashSet<Mesh> _preload = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Meshes the scene will put on its renderers later (a city car's other paints): the window uploads them with the
    /// scene, so a car that changes its look mid-drive costs no upload and allocates nothing then.
    /// </summary>
    public void Preload(Mesh mesh)
    {
        if (_preload.Add(mesh)) PreloadVersion++;
    }

    public IReadOnlySet<Mesh> PreloadMeshes => _preload;
    public int PreloadVersion { get; private set; }

    /// <summary>Forces the static batches to be rebuilt (a static renderer's mesh or material was swapped).</summary>
    public void MarkStaticDirty() => StaticVersion++;
}
