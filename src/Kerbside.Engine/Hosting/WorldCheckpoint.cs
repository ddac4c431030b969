using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Hosting;

/// <summary>
/// The whole simulation of the running scene as it stood at one frame, to be put back later in the same scene:
/// every field of every object the world is made of (scene objects, transforms, components and whatever they hold,
/// staged routines, delayed calls, the clock, the random numbers, the store a replay runs on, the physics world with
/// its bodies, contacts, tree and the library's unmanaged memory). It is a copy of memory rather than of chosen
/// values, so nothing that moves the world is left out by oversight and a world put back steps on bit for bit as it
/// did from that frame.
///
/// Left as they are: the input devices, the UI's pointer and focus, sound, drawing resources, the player's own
/// store, objects kept across loads, and the objects the caller keeps live (a replay's bar and cameras). Putting a
/// checkpoint back refuses (and changes nothing) when it cannot be exact: another scene or physics world, or an
/// object kept live that did not exist at the checkpoint.
/// </summary>
public sealed class WorldCheckpoint
{
    private readonly Dictionary<object, object?> _saved = new(ReferenceEqualityComparer.Instance);
    private readonly List<(object Live, object? Saved)> _order = new();
    private readonly HashSet<SceneObject> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Scene _scene;
    private readonly object? _world;
    private readonly object?[] _rootValues;
    private readonly Func<SceneObject, bool> _keepLive;
    private readonly object _playerStore;

    /// <summary>Bytes the copy holds, roughly (benchmarks read it).</summary>
    public long Bytes { get; private set; }

    /// <summary>Objects copied.</summary>
    public int ObjectCount => _order.Count;

    // What of the runtime belongs to the world. The rest (devices, UI, sound, drawing, the player's own store, the
    // host's hooks) goes on as it is.
    private static readonly string[] RootFields =
    {
        "_objects", "_byTag", "_noneTagged", "_serial", "_locals", "_standIn",
        "<Time>k__BackingField", "<Lifecycle>k__BackingField", "<Scheduler>k__BackingField",
        "<Routines>k__BackingField", "<Physics>k__BackingField", "<Random>k__BackingField", "<Animators>k__BackingField",
    };

    private static readonly FieldInfo[] Roots = RootFields
        .Select(n => typeof(GameRuntime).GetField(n, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new MissingFieldException(nameof(GameRuntime), n))
        .ToArray();

    private static readonly FieldInfo WorldField = typeof(Physics.PhysicsWorld).GetField("_world", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private WorldCheckpoint(GameRuntime rt, Func<SceneObject, bool> keepLive)
    {
        _scene = rt.Scenes.Active;
        _keepLive = keepLive;
        _playerStore = rt.PlayerStore;
        _world = WorldField.GetValue(rt.Physics);
        _rootValues = new object?[Roots.Length];
        var pending = new Stack<object>();
        for (int i = 0; i < Roots.Length; i++)
        {
            var v = Roots[i].GetValue(rt);
            _rootValues[i] = v;
            if (v != null && !v.GetType().IsValueType) pending.Push(v);
        }
        while (pending.Count > 0) Visit(pending.Pop(), pending);
    }

    /// <summary>Copies the world of <paramref name="rt"/> as it stands; <paramref name="keepLive"/> names objects left as they are.</summary>
    public static WorldCheckpoint Take(GameRuntime rt, Func<SceneObject, bool> keepLive) => new(rt, keepLive);

    // ---- copying ----

    private void Visit(object o, Stack<object> pending)
    {
        if (_saved.ContainsKey(o) || ReferenceEquals(o, _playerStore)) return;
        var type = o.GetType();
        var plan = Plan.For(type);
        if (o is SceneObject seen) _objects.Add(seen);
        if (plan.Kind == PlanKind.Opaque || (plan.Kind != PlanKind.Delegate && IsKeptLive(o))) return;
        switch (plan.Kind)
        {
            case PlanKind.Delegate:
                _saved[o] = null; // a delegate never changes; what its closure holds may
                foreach (var d in ((Delegate)o).GetInvocationList())
                    if (d.Target is { } t && Plan.IsClosure(t.GetType())) pending.Push(t);
                return;
            case PlanKind.Buffer:
                {
                    if (NativeBuffer.Save(o) is not { } copy) return; // a world let go of since
                    _saved[o] = copy;
                    _order.Add((o, copy));
                    Bytes += copy.Bytes.Length;
                    return;
                }
            case PlanKind.Array:
                {
                    var a = (Array)o;
                    var copy = (Array)a.Clone();
                    _saved[o] = copy;
                    _order.Add((o, copy));
                    Bytes += (long)a.Length * plan.ElementSize;
                    if (plan.ElementHasRefs)
                    {
                        if (plan.ElementIsRef)
                        {
                            foreach (var e in (object?[])copy) if (e != null) pending.Push(e);
                        }
                        else
                            foreach (var e in copy) if (e != null) plan.Element!.PushRefs(e, pending);
                    }
                    return;
                }
            default:
                {
                    var values = new object?[plan.Fields.Length];
                    for (int i = 0; i < values.Length; i++) values[i] = plan.Fields[i].GetValue(o);
                    _saved[o] = values;
                    _order.Add((o, values));
                    Bytes += 16 + 8L * values.Length;
                    for (int i = 0; i < values.Length; i++)
                    {
                        if (!plan.FieldHasRefs[i] || values[i] is not { } v) continue;
                        if (plan.FieldIsRef[i]) pending.Push(v);
                        else Plan.For(v.GetType()).PushRefs(v, pending);
                    }
                    return;
                }
        }
    }

    // Objects that are not the world's to put back: kept across loads, or kept live by the caller.
    private bool IsKeptLive(object o) => o switch
    {
        SceneObject so => OutsideWorld(so),
        Component c => c.SceneObjectOrNull is { } owner && OutsideWorld(owner),
        Transform t => OutsideWorld(t.SceneObject),
        _ => false,
    };

    private bool OutsideWorld(SceneObject o) => o.Scene != _scene || _keepLive(o);

    // ---- putting back ----

    /// <summary>
    /// Puts the world of <paramref name="rt"/> back as it was at the checkpoint. False (with nothing changed) when
    /// that cannot be done exactly.
    /// </summary>
    public bool TryRestore(GameRuntime rt)
    {
        if (!CanRestore(rt)) return false;

        int hierarchy = rt.HierarchyVersion;
        for (int i = 0; i < Roots.Length; i++) Roots[i].SetValue(rt, _rootValues[i]);
        foreach (var (live, saved) in _order)
        {
            switch (saved)
            {
                case NativeBuffer nb: nb.Restore(live); break;
                case object?[] values when live is not Array:
                    var fields = Plan.For(live.GetType()).Fields;
                    for (int i = 0; i < fields.Length; i++) fields[i].SetValue(live, values[i]);
                    break;
                case Array copy: Array.Copy(copy, (Array)live, copy.Length); break;
            }
        }
        // Caches outside the world key on this number: a number not seen before makes them look again.
        rt.HierarchyVersion = Math.Max(hierarchy, rt.HierarchyVersion) + 1;
        return true;
    }

    /// <summary>Whether <see cref="TryRestore"/> would put the world back (it changes nothing to find out).</summary>
    public bool CanRestore(GameRuntime rt)
    {
        if (rt.Scenes.Active != _scene || !ReferenceEquals(WorldField.GetValue(rt.Physics), _world)) return false;
        // An object left as it is must have been there: its hooks and lookups are in the lists being put back.
        foreach (var o in rt.AllObjects)
            if (!o.IsDestroyed && o.Scene == _scene && _keepLive(o) && !_objects.Contains(o)) return false;
        return true;
    }

    // ---- how each type is copied ----

    private enum PlanKind { Object, Array, Opaque, Delegate, Buffer }

    private sealed class Plan
    {
        private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

        public PlanKind Kind;
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
        public bool[] FieldIsRef = Array.Empty<bool>();
        public bool[] FieldHasRefs = Array.Empty<bool>();
        // Arrays:
        public Plan? Element;
        public bool ElementIsRef, ElementHasRefs;
        public int ElementSize;
        // Structs: whether a value of it holds references at all.
        public bool HasRefs;

        public static Plan For(Type t) => Plans.GetOrAdd(t, static t => Make(t));

        public static bool IsClosure(Type t) => t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsValueType;

        private static Plan Make(Type t)
        {
            if (IsOpaque(t)) return new Plan { Kind = PlanKind.Opaque };
            if (typeof(Delegate).IsAssignableFrom(t)) return new Plan { Kind = PlanKind.Delegate };
            if (t.IsGenericType && t.GetGenericTypeDefinition().FullName == "Jitter2.Unmanaged.PartitionedBuffer`1") return new Plan { Kind = PlanKind.Buffer };
            if (t.IsArray)
            {
                var e = t.GetElementType()!;
                var p = new Plan { Kind = PlanKind.Array, ElementIsRef = !e.IsValueType, ElementSize = e.IsValueType ? SizeOf(e) : 8 };
                if (e.IsValueType) { p.Element = For(e); p.ElementHasRefs = p.Element.HasRefs; }
                else p.ElementHasRefs = !IsOpaque(e) || e == typeof(object);
                return p;
            }
            var fields = new List<FieldInfo>();
            for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
                fields.AddRange(b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var plan = new Plan { Kind = PlanKind.Object, Fields = fields.ToArray() };
            plan.FieldIsRef = new bool[fields.Count];
            plan.FieldHasRefs = new bool[fields.Count];
            Plans[t] = plan; // a struct that holds itself through a reference ends here
            for (int i = 0; i < fields.Count; i++)
            {
                var ft = fields[i].FieldType;
                if (ft.IsPointer || ft.IsByRef) continue;
                if (!ft.IsValueType) { plan.FieldIsRef[i] = true; plan.FieldHasRefs[i] = !IsOpaque(ft) || ft == typeof(object) || ft.IsInterface || ft.IsAbstract; }
                else plan.FieldHasRefs[i] = ft != t && For(ft).HasRefs;
            }
            plan.HasRefs = plan.FieldHasRefs.Any(x => x);
            return plan;
        }

        // Pushes the references a boxed struct holds.
        public void PushRefs(object boxed, Stack<object> pending)
        {
            for (int i = 0; i < Fields.Length; i++)
            {
                if (!FieldHasRefs[i] || Fields[i].GetValue(boxed) is not { } v) continue;
                if (FieldIsRef[i]) pending.Push(v);
                else For(v.GetType()).PushRefs(v, pending);
            }
        }

        private static int SizeOf(Type t)
        {
            try { return t.IsPrimitive || t.IsEnum ? System.Runtime.InteropServices.Marshal.SizeOf(t.IsEnum ? Enum.GetUnderlyingType(t) : t) : 16; }
            catch (ArgumentException) { return 16; }
        }

        // Types whose objects never change, or belong to no world: the process, the host, devices, drawing and sound.
        private static bool IsOpaque(Type t)
        {
            if (t == typeof(string)) return true;
            if (t.IsPrimitive || t.IsEnum || t.IsPointer) return true;
            if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)) return true;
            if (typeof(Thread).IsAssignableFrom(t) || typeof(Stream).IsAssignableFrom(t) || typeof(Task).IsAssignableFrom(t)) return true;
            if (t == typeof(Lock) || t == typeof(SemaphoreSlim) || t == typeof(CancellationTokenSource)) return true;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ThreadLocal<>)) return true;
            if (typeof(IEqualityComparer<string>).IsAssignableFrom(t) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return true;
            if (t == typeof(GameRuntime) || typeof(Logging.Logger).IsAssignableFrom(t) || typeof(Storage.IPreferences).IsAssignableFrom(t) && t != typeof(Storage.MemoryPreferences)) return true;
            if (typeof(IPlatformBackend).IsAssignableFrom(t) || t == typeof(Audio.AudioSystem) || t == typeof(Audio.AudioClip)) return true;
            if (t == typeof(UI.UiSystem) || t == typeof(UI.ImmediateGui) || t == typeof(SceneManager)) return true;
            if (t == typeof(App.AppServices) || t == typeof(Input.InputState) || t == typeof(ScreenInfo) || t == typeof(Rendering.RenderSettings)) return true;
            if (t.Namespace == "Kerbside.Engine.Ads") return true;
            if (t.Namespace == "Kerbside.Engine.Rendering" && !typeof(Component).IsAssignableFrom(t)) return true;
            if (t.Namespace?.StartsWith("Jitter2.Parallelization", StringComparison.Ordinal) == true) return true;
            if (t.Namespace?.StartsWith("Kerbside.Engine.Raylib", StringComparison.Ordinal) == true) return true;
            return false;
        }
    }

    // One of the physics library's blocks of unmanaged memory (bodies, contacts, constraints): its elements, how
    // many are in use and active, and the handle table rebuilt from them on the way back.
    private sealed unsafe class NativeBuffer
    {
        private const int PageShift = 12, PageMask = (1 << PageShift) - 1;
        public byte[] Bytes = Array.Empty<byte>();
        private int _count, _active, _size, _elementSize;

        private static FieldInfo F(Type t, string name) => t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? t.GetField($"<{name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(t.Name, name);

        private static byte* Memory(object b) => (byte*)Pointer.Unbox(F(b.GetType(), "memory").GetValue(b)!);
        private static int ElementSize(Type t) => (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t.GetGenericArguments()[0]).Invoke(null, null)!;

        public static NativeBuffer? Save(object b)
        {
            var t = b.GetType();
            if ((bool)F(t, "disposed").GetValue(b)!) return null;
            var nb = new NativeBuffer
            {
                _count = (int)F(t, "Count").GetValue(b)!,
                _active = (int)F(t, "activeCount").GetValue(b)!,
                _size = (int)F(t, "size").GetValue(b)!,
                _elementSize = ElementSize(t),
            };
            nb.Bytes = new byte[(long)nb._size * nb._elementSize];
            fixed (byte* dst = nb.Bytes) Buffer.MemoryCopy(Memory(b), dst, nb.Bytes.Length, nb.Bytes.Length);
            return nb;
        }

        public void Restore(object b)
        {
            var t = b.GetType();
            // Grown since (or never grown as far): allocate until the block holds as many as it did.
            var allocate = t.GetMethod("Allocate")!;
            while ((int)F(t, "size").GetValue(b)! < _size) allocate.Invoke(b, new object[] { false, false });
            int size = (int)F(t, "size").GetValue(b)!;
            byte* mem = Memory(b);
            fixed (byte* src = Bytes) Buffer.MemoryCopy(src, mem, (long)size * _elementSize, Bytes.Length);
            // Slots past the checkpoint's block take the ids a block grown from it would give them.
            for (int i = _size; i < size; i++) *(int*)(mem + (long)i * _elementSize) = i;
            F(t, "Count").SetValue(b, _count);
            F(t, "activeCount").SetValue(b, _active);
            var pages = (byte***)Pointer.Unbox(F(t, "pages").GetValue(b)!);
            for (int i = 0; i < size; i++)
            {
                byte* element = mem + (long)i * _elementSize;
                int id = *(int*)element;
                pages[id >> PageShift][id & PageMask] = element;
            }
        }
    }
}
