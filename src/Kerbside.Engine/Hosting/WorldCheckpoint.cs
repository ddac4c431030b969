using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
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
    // While the copy is being made: what has been seen. Afterwards, for the latest checkpoint only, each object's
    // shallow copy, so that the next checkpoint shares those that have not changed since.
    private Dictionary<object, object?>? _saved;
    // The latest checkpoint's emptied map of the one before, for the next to fill (some 100,000 entries: made anew
    // each time, it is a large allocation and a full collection now and then).
    private Dictionary<object, object?>? _spare;
    private readonly WorldCheckpoint? _previous;
    // The map of the checkpoint before, for objects to share their copies with (null when this one carries that map on).
    private Dictionary<object, object?>? _before;
    // What was left as it is on the way (the caller's objects kept live): the next checkpoint looks at them again.
    private readonly HashSet<object> _keptLiveSeen = new(ReferenceEqualityComparer.Instance);
    // Objects copied by the last walk of the whole world, and checkpoints taken since without one.
    private int _walkedCount, _sinceWalk;
    private readonly List<(object Live, object? Saved)> _order;
    private static readonly Func<object, object> ShallowCopy =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);
    private readonly HashSet<SceneObject> _objects;
    private readonly Scene _scene;
    private readonly object? _world;
    private readonly object?[] _rootValues;
    private readonly Func<object, bool> _keepLive;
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

    private WorldCheckpoint(GameRuntime rt, Func<object, bool> keepLive, WorldCheckpoint? previous)
    {
        _previous = previous?._saved != null ? previous : null;
        _scene = rt.Scenes.Active;
        _keepLive = keepLive;
        _playerStore = rt.PlayerStore;
        _world = WorldField.GetValue(rt.Physics);
        var p = _previous;
        bool carryOn = p != null && p._scene == _scene && ReferenceEquals(p._world, _world) && ReferenceEquals(p._playerStore, _playerStore)
            && !p.ReachesPlayerStore && Equals(p._keepLive, keepLive)
            // Objects let go of since stay among those copied until the whole world is walked again.
            && p._order.Count <= p._walkedCount + p._walkedCount / 4 && p._sinceWalk < WalkEvery;
        // Sized for as many objects as the checkpoint before had: the world changes little between two (a list of
        // some 100,000 made twice, once to trim it, is a second large allocation and a full collection sooner).
        int expected = p == null ? 0 : p._order.Count + (carryOn ? 256 : p._order.Count / 8);
        _order = new List<(object Live, object? Saved)>(expected);
        _objects = new HashSet<SceneObject>(p?._objects.Count ?? 0, ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        if (carryOn)
        {
            _saved = p!._saved;
            p._saved = null;
            if (CarryOn(p, pending))
            {
                _sinceWalk = p._sinceWalk + 1;
                _walkedCount = p._walkedCount;
            }
            else
            {
                // Something copied before is now left as it is: what it holds may be too, so walk the whole world.
                carryOn = false;
                _before = _saved;
                _saved = new Dictionary<object, object?>(expected, ReferenceEqualityComparer.Instance);
                _order.Clear();
                _objects.Clear();
                _keptLiveSeen.Clear();
                pending.Clear();
                Bytes = SharedBytes = 0;
            }
        }
        else
        {
            _before = p?._saved;
            _saved = p?._spare ?? new Dictionary<object, object?>(expected, ReferenceEqualityComparer.Instance);
        }
        if (p != null)
        {
            if (carryOn) _spare = p._spare;
            p._spare = null;
        }
        _rootValues = new object?[Roots.Length];
        for (int i = 0; i < Roots.Length; i++)
        {
            var v = Roots[i].GetValue(rt);
            _rootValues[i] = v;
            if (v != null && !v.GetType().IsValueType) pending.Push(v);
        }
        while (pending.Count > 0) Visit(pending.Pop(), pending);
        _order.TrimExcess();
        if (!carryOn)
        {
            _walkedCount = _order.Count;
            if (_before != null)
            {
                _before.Clear();
                _spare = _before;
                _before = null;
            }
            if (p != null) p._saved = null;
        }
    }

    // Whole walks at least this often, so that what the world let go of is let go of by the checkpoints too.
    private const int WalkEvery = 64;

    // The checkpoint before copied every object of the world and all that each held. Each of those whose bits are
    // the same as its copy's holds what it held then, so what it reaches is among them already: only those that
    // changed are walked on for new objects. Objects the world let go of since are copied too (as they stand, which
    // is unreachable from the world put back), until the next whole walk.
    private bool CarryOn(WorldCheckpoint p, Stack<object> pending)
    {
        var saved = _saved!;
        foreach (var o in p._keptLiveSeen) pending.Push(o);
        foreach (var (live, old) in p._order)
        {
            var plan = Plan.For(live.GetType());
            if (live is SceneObject so) _objects.Add(so);
            switch (old)
            {
                case NativeBuffer nb:
                    {
                        if (NativeBuffer.Save(live, nb) is not { } copy)
                        {
                            saved.Remove(live);
                            continue;
                        }
                        saved[live] = copy;
                        _order.Add((live, copy));
                        Bytes += copy.CopiedBytes;
                        SharedBytes += copy.SharedBytes;
                        continue;
                    }
                case Array prev when live is Array a:
                    {
                        if (plan.SameArray(prev, a))
                        {
                            _order.Add((live, prev));
                            SharedBytes += (long)a.Length * plan.ElementSize;
                            continue;
                        }
                        var copy = (Array)a.Clone();
                        Bytes += (long)a.Length * plan.ElementSize;
                        saved[live] = copy;
                        _order.Add((live, copy));
                        PushElements(plan, copy, pending);
                        continue;
                    }
                case object?[]:
                    {
                        if (IsKeptLive(live)) return false;
                        var values = ReadFields(plan, live);
                        saved[live] = values;
                        _order.Add((live, values));
                        Bytes += 16 + 8L * values.Length;
                        PushFields(plan, values, pending);
                        continue;
                    }
                case { } shadow:
                    {
                        bool same = plan.Same != null && plan.Same(shadow, live);
                        // Left as it is now? An unchanged component or transform has the owner it had, which is
                        // among the scene objects looked at here.
                        if (live is SceneObject s ? OutsideWorld(s) : live is Component c ? _keepLive(c) || !same && IsKeptLive(c) : !same && live is Transform && IsKeptLive(live))
                            return false;
                        if (same)
                        {
                            _order.Add((live, shadow));
                            SharedBytes += plan.Size;
                            continue;
                        }
                        var copy = ShallowCopy(live);
                        Bytes += plan.Size;
                        saved[live] = copy;
                        _order.Add((live, copy));
                        PushShadow(plan, copy, pending);
                        continue;
                    }
            }
        }
        return true;
    }

    /// <summary>
    /// Copies the world of <paramref name="rt"/> as it stands; <paramref name="keepLive"/> names the scene objects
    /// (with all they hold) and the components left as they are. Given the checkpoint taken just before in the same world, the copies of objects unchanged since are
    /// shared with it (most of a city never moves); given it with the same <paramref name="keepLive"/>, the world is
    /// not walked again but each object that checkpoint copied is compared with its copy, and only those changed are
    /// walked on (some 15 times fewer objects in a city with traffic).
    /// </summary>
    public static WorldCheckpoint Take(GameRuntime rt, Func<object, bool> keepLive, WorldCheckpoint? previous = null) => new(rt, keepLive, previous);

    /// <summary>
    /// Whether something of the world holds the player's own store (which is never copied). A world copied while it
    /// runs on the player's store can only be put back to run on that store again: put back to run on a stand-in, it
    /// would still write to the player's.
    /// </summary>
    public bool ReachesPlayerStore { get; private set; }

    /// <summary>Bytes shared with the checkpoint before (benchmarks read it).</summary>
    public long SharedBytes { get; private set; }

    // ---- copying ----

    private void Visit(object o, Stack<object> pending)
    {
        if (ReferenceEquals(o, _playerStore))
        {
            ReachesPlayerStore = true;
            return;
        }
        if (_saved!.ContainsKey(o)) return;
        var type = o.GetType();
        var plan = Plan.For(type);
        if (o is SceneObject seen) _objects.Add(seen);
        if (plan.Kind == PlanKind.Opaque) return;
        if (plan.Kind != PlanKind.Delegate && IsKeptLive(o))
        {
            _keptLiveSeen.Add(o);
            return;
        }
        switch (plan.Kind)
        {
            case PlanKind.Delegate:
                _saved[o] = null; // a delegate never changes; what its closure holds may
                foreach (var d in ((Delegate)o).GetInvocationList())
                    if (d.Target is { } t && Plan.IsClosure(t.GetType())) pending.Push(t);
                return;
            case PlanKind.Buffer:
                {
                    var before = _before is { } p && p.TryGetValue(o, out var old) ? old as NativeBuffer : null;
                    if (NativeBuffer.Save(o, before) is not { } copy) return; // a world let go of since
                    _saved[o] = copy;
                    _order.Add((o, copy));
                    Bytes += copy.CopiedBytes;
                    SharedBytes += copy.SharedBytes;
                    return;
                }
            case PlanKind.Array:
                {
                    var a = (Array)o;
                    Array copy;
                    if (_before is { } p && p.TryGetValue(o, out var old) && old is Array prev && plan.SameArray(prev, a))
                    {
                        copy = prev;
                        SharedBytes += (long)a.Length * plan.ElementSize;
                    }
                    else
                    {
                        copy = (Array)a.Clone();
                        Bytes += (long)a.Length * plan.ElementSize;
                    }
                    _saved[o] = copy;
                    _order.Add((o, copy));
                    PushElements(plan, copy, pending);
                    return;
                }
            default:
                if (plan.CopyFields != null)
                {
                    // A shallow copy of the same type holds every field; put back, it is copied over field by field.
                    object shadow;
                    if (plan.Same != null && _before is { } before && before.TryGetValue(o, out var old) && old != null && old.GetType() == type && plan.Same(old, o))
                    {
                        shadow = old;
                        SharedBytes += plan.Size;
                    }
                    else
                    {
                        shadow = ShallowCopy(o);
                        Bytes += plan.Size;
                    }
                    _saved[o] = shadow;
                    _order.Add((o, shadow));
                    PushShadow(plan, shadow, pending);
                    return;
                }
                else
                {
                    var values = ReadFields(plan, o);
                    _saved[o] = values;
                    _order.Add((o, values));
                    Bytes += 16 + 8L * values.Length;
                    PushFields(plan, values, pending);
                    return;
                }
        }
    }

    private static void PushElements(Plan plan, Array copy, Stack<object> pending)
    {
        if (!plan.ElementHasRefs) return;
        if (plan.ElementIsRef)
        {
            foreach (var e in (object?[])copy) if (e != null) pending.Push(e);
        }
        else
            foreach (var e in copy) if (e != null) plan.Element!.PushRefs(e, pending);
    }

    private static void PushShadow(Plan plan, object shadow, Stack<object> pending)
    {
        foreach (var get in plan.RefGetters) if (get(shadow) is { } r) pending.Push(r);
        foreach (var f in plan.StructsWithRefs) if (f.GetValue(shadow) is { } v) Plan.For(v.GetType()).PushRefs(v, pending);
    }

    private static object?[] ReadFields(Plan plan, object o)
    {
        var values = new object?[plan.Fields.Length];
        for (int i = 0; i < values.Length; i++) values[i] = plan.Fields[i].GetValue(o);
        return values;
    }

    private static void PushFields(Plan plan, object?[] values, Stack<object> pending)
    {
        for (int i = 0; i < values.Length; i++)
        {
            if (!plan.FieldHasRefs[i] || values[i] is not { } v) continue;
            if (plan.FieldIsRef[i]) pending.Push(v);
            else Plan.For(v.GetType()).PushRefs(v, pending);
        }
    }

    // Objects that are not the world's to put back: kept across loads, or kept live by the caller.
    private bool IsKeptLive(object o) => o switch
    {
        SceneObject so => OutsideWorld(so),
        Component c => _keepLive(c) || c.SceneObjectOrNull is { } owner && OutsideWorld(owner),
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
                case Array copy when live is Array: Array.Copy(copy, (Array)live, copy.Length); break;
                case object?[] values:
                    var fields = Plan.For(live.GetType()).Fields;
                    for (int i = 0; i < fields.Length; i++) fields[i].SetValue(live, values[i]);
                    break;
                case { } shadow: Plan.For(live.GetType()).CopyFields!(shadow, live); break;
            }
        }
        // The components left as they are keep the hooks their own state says, whatever the lists put back held.
        foreach (var o in rt.AllObjects)
        {
            if (o.IsDestroyed || o.Scene != _scene) continue;
            foreach (var c in o.ComponentList)
                if (IsKeptLive(c)) rt.Lifecycle.Resync(c);
        }
        // The sound and UI systems list what is live; the world put back may have other things live than they list.
        rt.Audio.Resync(rt);
        rt.Ui.Resync(rt);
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
        // Classes copied whole (those without a finaliser, which a copy would run on what the original owns).
        public Action<object, object>? CopyFields;
        // Whether two objects of the type hold the same bits in every field (null: a type not compared).
        public Func<object, object, bool>? Same;
        public Func<object, object?>[] RefGetters = Array.Empty<Func<object, object?>>();
        public FieldInfo[] StructsWithRefs = Array.Empty<FieldInfo>();
        public int Size;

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
                if (e.IsValueType) p._exactElementSize = UnmanagedSize(e);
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
            for (int i = 0; i < fields.Count; i++)
            {
                var ft = fields[i].FieldType;
                if (ft.IsPointer || ft.IsByRef) continue;
                if (!ft.IsValueType) { plan.FieldIsRef[i] = true; plan.FieldHasRefs[i] = !IsOpaque(ft) || ft == typeof(object) || ft.IsInterface || ft.IsAbstract; }
                else plan.FieldHasRefs[i] = ft != t && For(ft).HasRefs;
            }
            plan.HasRefs = plan.FieldHasRefs.Any(x => x);
            var finalizer = t.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            if (!t.IsValueType && (finalizer == null || finalizer.DeclaringType == typeof(object)))
            {
                plan.CopyFields = EmitCopy(t, plan.Fields);
                plan.RefGetters = Enumerable.Range(0, fields.Count).Where(i => plan.FieldIsRef[i] && plan.FieldHasRefs[i]).Select(i => EmitGet(t, fields[i])).ToArray();
                plan.StructsWithRefs = Enumerable.Range(0, fields.Count).Where(i => !plan.FieldIsRef[i] && plan.FieldHasRefs[i]).Select(i => fields[i]).ToArray();
                plan.Size = 16 + fields.Sum(f => f.FieldType.IsValueType ? SizeOf(f.FieldType) : 8);
                plan.Same = SameBitsOf(t);
            }
            return plan;
        }

        // The two arguments, as the type, into locals 0 and 1.
        private static void LoadBoth(ILGenerator il, Type t)
        {
            il.DeclareLocal(t);
            il.DeclareLocal(t);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, t);
            il.Emit(OpCodes.Stloc_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, t);
            il.Emit(OpCodes.Stloc_1);
        }

        private static Action<object, object> EmitCopy(Type t, FieldInfo[] fields)
        {
            var dm = new DynamicMethod("CopyFields", null, new[] { typeof(object), typeof(object) }, typeof(WorldCheckpoint).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            LoadBoth(il, t);
            foreach (var f in fields)
            {
                il.Emit(OpCodes.Ldloc_1);
                il.Emit(OpCodes.Ldloc_0);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
        }

        private static Func<object, object?> EmitGet(Type t, FieldInfo f)
        {
            var dm = new DynamicMethod("GetField", typeof(object), new[] { typeof(object) }, typeof(WorldCheckpoint).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, t);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ret);
            return (Func<object, object?>)dm.CreateDelegate(typeof(Func<object, object?>));
        }

        private int _exactElementSize;

        // Two objects of the type hold the same bits in all their fields, references included (the collector moves
        // what both refer to alike, so equal bits are the same objects). The size of the fields is the runtime's own
        // record of the type's size, less the header and the type pointer.
        private static unsafe Func<object, object, bool> SameBitsOf(Type t)
        {
            int size = *(int*)((byte*)t.TypeHandle.Value + 4) - 2 * IntPtr.Size;
            return (a, b) => size <= 0 || System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<RawData>(a).Data, size)
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<RawData>(b).Data, size));
        }

#pragma warning disable CS0649 // only ever read through, as the first byte of an object's fields
        private sealed class RawData
        {
            public byte Data;
        }
#pragma warning restore CS0649

        private static int UnmanagedSize(Type t) => (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;

        // Two arrays of the same length holding the same bits (references the same objects, as for objects).
        public bool SameArray(Array a, Array b)
        {
            if (a.Length != b.Length || a.GetType() != b.GetType()) return false;
            if (ElementIsRef)
            {
                var x = (object?[])a;
                var y = (object?[])b;
                for (int i = 0; i < x.Length; i++) if (!ReferenceEquals(x[i], y[i])) return false;
                return true;
            }
            if (_exactElementSize == 0) return false;
            int n = checked(a.Length * _exactElementSize);
            return System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(a), n)
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(b), n));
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
            if (t == typeof(string) || t == typeof(WorldCheckpoint) || t.IsDefined(typeof(OutsideTheWorldAttribute), inherit: true)) return true;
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
        private const int Chunk = 16384;
        // The block in pieces, so that a piece unchanged since the checkpoint before is shared with it.
        private byte[][] _chunks = Array.Empty<byte[]>();
        private long _length;
        private int _count, _active, _size, _elementSize;
        public long CopiedBytes, SharedBytes;

        private static FieldInfo F(Type t, string name) => t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? t.GetField($"<{name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(t.Name, name);

        private static byte* Memory(object b) => (byte*)Pointer.Unbox(F(b.GetType(), "memory").GetValue(b)!);
        private static int ElementSize(Type t) => (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t.GetGenericArguments()[0]).Invoke(null, null)!;

        public static NativeBuffer? Save(object b, NativeBuffer? before)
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
            nb._length = (long)nb._size * nb._elementSize;
            byte* mem = Memory(b);
            nb._chunks = new byte[(nb._length + Chunk - 1) / Chunk][];
            for (int i = 0; i < nb._chunks.Length; i++)
            {
                int n = (int)Math.Min(Chunk, nb._length - (long)i * Chunk);
                var live = new ReadOnlySpan<byte>(mem + (long)i * Chunk, n);
                if (before != null && i < before._chunks.Length && before._chunks[i].AsSpan().SequenceEqual(live))
                {
                    nb._chunks[i] = before._chunks[i];
                    nb.SharedBytes += n;
                }
                else
                {
                    nb._chunks[i] = live.ToArray();
                    nb.CopiedBytes += n;
                }
            }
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
            for (int i = 0; i < _chunks.Length; i++) _chunks[i].CopyTo(new Span<byte>(mem + (long)i * Chunk, _chunks[i].Length));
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
