using System.Numerics;
using Kerbside.Engine.Input;

namespace Kerbside.Engine.UI;

/// <summary>
/// Pointer handling for the UI: which element is under the pointer, hover and press looks, clicks on buttons,
/// toggles and sliders, and clicks injected by tests. Runs in frame step 2, right after the devices are read.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _rt;
    private readonly List<UiElement> _elements = new();
    private readonly Queue<SceneObject> _queuedClicks = new();
    private Component? _pressed;
    private Slider? _dragging;

    internal UiSystem(GameRuntime rt)
    {
        _rt = rt;
        // The comparers the first removal from the modal list makes are made now, not in a frame mid-drive.
        _ = EqualityComparer<ModalScope>.Default;
    }

    /// <summary>Live elements in registration order.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>While above 0 (a full-screen ad is up), the game's own UI takes no clicks.</summary>
    public int BlockingOverlays { get; set; }

    /// <summary>True when the pointer is over an element that takes clicks.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>Where the last pointer press landed: the element hit and the control it belongs to (either may be null).</summary>
    public PointerPress LastPress { get; private set; }

    /// <summary>The element and control that would take a pointer press at a window point right now.</summary>
    public PointerPress PressAt(Vector2 point)
    {
        var hit = HitTest(point, BlockingOverlays > 0);
        return new PointerPress(hit, hit == null ? null : ControlOf(hit));
    }

    private readonly List<ModalScope> _modals = new();
    private ModalScope? _topModal;
    private int _modalsVersion, _topModalVersion = -1, _topModalHierarchy = -1;

    internal void AddModal(ModalScope m) { if (!_modals.Contains(m)) { _modals.Add(m); _modalsVersion++; } }
    // The cached top goes with its screen: kept, it would hold a scene that has been unloaded, and all it reaches.
    internal void RemoveModal(ModalScope m) { if (_modals.Remove(m)) { _modalsVersion++; if (_topModal == m) _topModal = null; } }

    /// <summary>The shown modal screen drawn on top (it owns the keyboard), or null.</summary>
    public ModalScope? TopModal
    {
        get
        {
            if (_modals.Count == 0) return null;
            if (_topModalVersion == _modalsVersion && _topModalHierarchy == _rt.HierarchyVersion && _topModal is { IsDestroyed: false }) return _topModal;
            _topModalVersion = _modalsVersion;
            _topModalHierarchy = _rt.HierarchyVersion;
            ModalScope? top = null;
            int[]? topPath = null;
            int topSort = int.MinValue;
            foreach (var m in _modals)
            {
                if (!InView(m.SceneObject)) continue;
                int sort = m.SceneObject.GetComponentInParent<Canvas>()?.SortOrder ?? 0;
                var path = PathIndices(m.SceneObject);
                if (top == null || sort > topSort || (sort == topSort && HierarchyCompare(path, topPath!, 0, 0) > 0))
                    (top, topPath, topSort) = (m, path, sort);
            }
            return _topModal = top;
        }
    }

    internal void SceneUnloaded() { LastPress = default; _pressed = null; _dragging = null; _queuedClicks.Clear(); SetFocus(null); _focusedModal = null; PadNavigatesOutsideModals = true; _outOfView.Clear(); }

    private readonly HashSet<SceneObject> _outOfView = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Keeps a piece of UI and everything under it out of view, or brings it back: it is neither drawn nor reached by
    /// the pointer or the focus, while the game still finds it active and a queued click still reaches it (a replay
    /// keeps the drive's own pause screen from showing under its bar, and the drive it replays goes as it went).
    /// </summary>
    public void KeepOutOfView(SceneObject o, bool outOfView)
    {
        if (outOfView ? _outOfView.Add(o) : _outOfView.Remove(o)) _modalsVersion++; // a screen out of view is on top of nothing
    }

    /// <summary>False when the object, or one above it, is kept out of view.</summary>
    public bool InView(SceneObject o)
    {
        if (_outOfView.Count == 0) return true;
        for (var x = o; x != null; x = x.Parent)
            if (_outOfView.Contains(x)) return false;
        return true;
    }

    /// <summary>The button the keyboard or pad has focused (Tab starts, Tab/arrows move, Enter presses), or null.</summary>
    public Button? Focused => FocusedControl as Button;

    /// <summary>The control with the focus: a button, a toggle or a slider.</summary>
    public Component? FocusedControl { get; private set; }

    /// <summary>
    /// Whether the pad moves the focus where no modal screen is up. The drive turns it off: there the pad steers,
    /// and A is the handbrake, not a press on the pause button. It is back on after every scene change.
    /// </summary>
    public bool PadNavigatesOutsideModals { get; set; } = true;

    private void SetFocus(Component? c)
    {
        SetFocused(FocusedControl, false);
        FocusedControl = c;
        SetFocused(c, true);
    }

    private static void SetFocused(Component? c, bool on)
    {
        switch (c)
        {
            case Button b: b.IsFocused = on; break;
            case Toggle t: t.IsFocused = on; break;
            case Slider s: s.IsFocused = on; break;
        }
    }

    /// <summary>Buttons the keyboard can reach, in reading order (top to bottom, then left to right).</summary>
    public List<Button> FocusableButtons() => FocusableControls().OfType<Button>().ToList();

    /// <summary>Controls the keyboard and the pad can reach (buttons, toggles, sliders), in reading order.</summary>
    public List<Component> FocusableControls()
    {
        var list = new List<(Component C, Rect R)>();
        var seen = new HashSet<Component>();
        foreach (var e in _elements)
        {
            if (!e.IsActiveAndEnabled) continue;
            Component? c = e.SceneObject.GetComponent<Button>() ?? (Component?)e.SceneObject.GetComponent<Toggle>() ?? e.SceneObject.GetComponent<Slider>();
            if (c == null || !seen.Add(c) || !CanFocus(c)) continue;
            list.Add((c, e.Rect.ScreenRect));
        }
        list.Sort((a, b) =>
        {
            // Rows: controls whose centres are within half a height count as one row.
            float dy = a.R.Center.Y - b.R.Center.Y;
            if (MathF.Abs(dy) > MathF.Min(a.R.Height, b.R.Height) / 2) return dy.CompareTo(0);
            return a.R.Center.X.CompareTo(b.R.Center.X);
        });
        return list.ConvertAll(x => x.C);
    }

    private ModalScope? _focusedModal;

    private bool CanFocus(Component c)
    {
        if (c.IsDestroyed || !c.IsActiveAndEnabled || !InView(c.SceneObject)) return false;
        bool ok = c switch
        {
            Button b => b.Interactable && b.KeyboardFocusable,
            Toggle t => t.Interactable,
            Slider s => s.Interactable,
            _ => false,
        };
        return ok && (BlockingOverlays == 0 || IsAboveOverlays(c.SceneObject)) && (TopModal is not { } m || m.Contains(c.SceneObject));
    }

    /// <summary>A screen that comes on top opens with its default control focused.</summary>
    private void FollowTopModal()
    {
        var modal = TopModal;
        if (modal == _focusedModal) return;
        _focusedModal = modal;
        SetFocus(modal?.DefaultButton is { } d && CanFocus(d) ? d : FocusedControl is { } f && CanFocus(f) ? f : null);
    }

    // The pad's direction (D-pad or left stick) steps once, then repeats while held, as menus on a pad do.
    private int _padDir;
    private float _padRepeatAt;
    private const float PadRepeatDelay = 0.4f, PadRepeatEvery = 0.14f;

    /// <summary>The pad's direction this frame as a step (dx, dy), with hold-to-repeat; zero when it rests.</summary>
    private (int X, int Y) PadStep(InputState input, bool sticks)
    {
        if (!input.HasGamepad) { _padDir = 0; return (0, 0); }
        float sx = sticks ? input.GetPadAxisRaw(PadAxis.LeftX) : 0f, sy = sticks ? input.GetPadAxisRaw(PadAxis.LeftY) : 0f;
        int dx = input.GetPadButton(PadButton.DpadRight) || sx > 0.6f ? 1 : input.GetPadButton(PadButton.DpadLeft) || sx < -0.6f ? -1 : 0;
        int dy = input.GetPadButton(PadButton.DpadDown) || sy > 0.6f ? 1 : input.GetPadButton(PadButton.DpadUp) || sy < -0.6f ? -1 : 0;
        if (dy != 0) dx = 0;
        int dir = dx * 10 + dy;
        float now = _rt.Time.UnscaledElapsedTime;
        if (dir == 0) { _padDir = 0; return (0, 0); }
        if (dir != _padDir) { _padDir = dir; _padRepeatAt = now + PadRepeatDelay; return (dx, dy); }
        if (now < _padRepeatAt) return (0, 0);
        _padRepeatAt = now + PadRepeatEvery;
        return (dx, dy);
    }

    private void ProcessKeyboardFocus(InputState input)
    {
        FollowTopModal();
        var modal = TopModal;
        if (FocusedControl != null && !CanFocus(FocusedControl)) SetFocus(null);

        if (modal != null && input.GetKeyDown(Key.Escape) && modal.Back())
        {
            input.ConsumeKeyDown(Key.Escape);
            return;
        }
        bool padMenus = input.HasGamepad && (modal != null || PadNavigatesOutsideModals);
        var (px, py) = padMenus ? PadStep(input, modal?.SticksMoveFocus ?? true) : (0, 0);
        // On a pad the focus ring is always somewhere: the screen's default, or its first control.
        if (padMenus && input.PadInUse && FocusedControl == null)
        {
            var first = modal?.DefaultButton is { } d && CanFocus(d) ? d : FocusableControls().FirstOrDefault();
            if (first != null) { SetFocus(first); if (px != 0 || py != 0) return; }
        }
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        int step = 0, adjust = 0;
        var slider = FocusedControl as Slider;
        if (input.GetKeyDown(Key.Tab)) step = shift ? -1 : 1;
        // Arrows move focus only once the keyboard has taken over the menu (they also steer the car).
        else if (FocusedControl != null && slider != null && (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Left))) adjust = input.GetKeyDown(Key.Right) ? 1 : -1;
        else if (FocusedControl != null && (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right))) step = 1;
        else if (FocusedControl != null && (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left))) step = -1;
        else if (py != 0) step = py;
        else if (px != 0) { if (slider != null) adjust = px; else step = px; }
        if (adjust != 0 && slider != null)
        {
            // Twenty steps from end to end (whole-number sliders one unit at a time).
            float unit = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
            slider.Value += adjust * unit;
            return;
        }
        if (step != 0)
        {
            var order = FocusableControls();
            if (order.Count == 0) { SetFocus(null); return; }
            var f = FocusedControl;
            int i = f == null ? (step > 0 ? 0 : order.Count - 1) : (order.IndexOf(f) + step + order.Count) % order.Count;
            if (f != null && order.IndexOf(f) < 0) i = 0;
            SetFocus(order[i]);
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetButtonDown("Submit")) // Enter, or a gamepad's A
        {
            Component? press = FocusedControl ?? (modal?.DefaultButton is { } d && CanFocus(d) ? d : null);
            if (press is Button b) { input.ConsumeKeyDown(Key.Enter); b.Click(); }
            else if (press is Toggle t) { input.ConsumeKeyDown(Key.Enter); t.Click(); }
        }
    }

    internal void Register(UiElement e) { if (!_elements.Contains(e)) { _elements.Add(e); _elementsVersion++; } }
    internal void Unregister(UiElement e) { if (_elements.Remove(e)) _elementsVersion++; }

    /// <summary>After the world was put back from a checkpoint: the elements listed are again those live in it.</summary>
    internal void Resync(GameRuntime rt)
    {
        // Objects made after the checkpoint are no longer in the world, though their elements still count as live.
        var live = new HashSet<UiElement>(ReferenceEqualityComparer.Instance);
        foreach (var o in rt.AllObjects)
            foreach (var c in o.ComponentList)
                if (c is UiElement { Live: true, IsDestroyed: false } e) live.Add(e);
        int removed = _elements.RemoveAll(e => !live.Contains(e));
        int count = _elements.Count;
        foreach (var e in live) if (!_elements.Contains(e)) _elements.Add(e);
        if (removed > 0 || _elements.Count != count) _elementsVersion++;
    }

    /// <summary>Raised as a button or toggle takes a click (pointer, keyboard or queued), before it acts on it.</summary>
    public event Action<Component>? Clicked;

    internal void RaiseClicked(Component control) => Clicked?.Invoke(control);

    /// <summary>Clicks a control by its object, as the pointer would, during the next frame's input step.</summary>
    public void QueueClick(SceneObject control) => _queuedClicks.Enqueue(control);

    // The drawing order is cached: it changes only when elements come or go, an object carrying UI moves in the
    // hierarchy, or a canvas's sort order changes. Hit testing and drawing read it every frame.
    private readonly List<UiElement> _order = new();
    private readonly List<(Canvas? Canvas, int Sort)> _orderCanvases = new();
    private int _elementsVersion, _orderElementsVersion = -1, _orderHierarchyVersion = -1;

    /// <summary>Elements in drawing order: canvases by sort order, then hierarchy order within each. Rebuilt only when that order can have changed.</summary>
    public IReadOnlyList<UiElement> DrawOrder()
    {
        if (!OrderIsCurrent()) RebuildOrder();
        return _order;
    }

    private bool OrderIsCurrent()
    {
        if (_orderElementsVersion != _elementsVersion || _orderHierarchyVersion != _rt.HierarchyVersion) return false;
        foreach (var (canvas, sort) in _orderCanvases)
            if ((canvas?.SortOrder ?? 0) != sort || (canvas != null && canvas.IsDestroyed)) return false;
        return true;
    }

    private void RebuildOrder()
    {
        _orderElementsVersion = _elementsVersion;
        _orderHierarchyVersion = _rt.HierarchyVersion;
        _orderCanvases.Clear();
        // Elements come and go while driving (a panel shown, a marker hidden): the keys and the paths live in
        // buffers kept from one rebuild to the next, so a rebuild allocates nothing once they are big enough.
        int n = _elements.Count;
        // Room for twice the elements of the first build, so the panels a drive shows later fit in it.
        if (_orderKeys.Length < n)
        {
            _orderKeys = new OrderKey[Math.Max(n * 2, _orderKeys.Length * 2)];
            _order.EnsureCapacity(_orderKeys.Length);
        }
        _orderPaths.Clear();
        for (int i = 0; i < n; i++)
        {
            var e = _elements[i];
            var canvas = e.Rect.Canvas;
            int sort = canvas?.SortOrder ?? 0;
            if (!_orderCanvases.Contains((canvas, sort))) _orderCanvases.Add((canvas, sort));
            int start = _orderPaths.Count;
            AppendPath(_orderPaths, e.SceneObject);
            _orderKeys[i] = new OrderKey(e, sort, start, _orderPaths.Count - start, i);
        }
        // A span sorted with a kept comparison: Array.Sort with a comparer makes a new delegate of it each call.
        _orderCompare ??= new OrderComparer(_orderPaths).Compare;
        _orderKeys.AsSpan(0, n).Sort(_orderCompare);
        _order.Clear();
        for (int i = 0; i < n; i++) _order.Add(_orderKeys[i].E);
        Array.Clear(_orderKeys, 0, n);
    }

    private readonly record struct OrderKey(UiElement E, int Sort, int PathStart, int PathLength, int Index);

    private OrderKey[] _orderKeys = [];
    private readonly List<int> _orderPaths = new();
    private Comparison<OrderKey>? _orderCompare;

    private sealed class OrderComparer(List<int> paths)
    {
        public int Compare(OrderKey a, OrderKey b)
        {
            if (a.Sort != b.Sort) return a.Sort.CompareTo(b.Sort);
            var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(paths);
            return HierarchyCompare(all.Slice(a.PathStart, a.PathLength), all.Slice(b.PathStart, b.PathLength), a.Index, b.Index);
        }
    }

    // The object's place in the scene from its root down (sibling indices), added to the end of the list.
    private static void AppendPath(List<int> into, SceneObject o)
    {
        int start = into.Count;
        for (var x = o; x != null; x = x.Parent)
            into.Add(x.Parent == null ? ((List<SceneObject>)x.Scene.RootList).IndexOf(x) + (x.Scene.IsPersistent ? 1_000_000 : 0) : x.Parent.ChildList.IndexOf(x));
        into.Reverse(start, into.Count - start);
    }

    private static int HierarchyCompare(ReadOnlySpan<int> pa, ReadOnlySpan<int> pb, int ia, int ib)
    {
        // Depth-first order: a parent before its children, siblings in child order.
        for (int i = 0; i < Math.Min(pa.Length, pb.Length); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        if (pa.Length != pb.Length) return pa.Length.CompareTo(pb.Length);
        return ia.CompareTo(ib);
    }

    private static int[] PathIndices(SceneObject o)
    {
        var l = new List<int>();
        AppendPath(l, o);
        return l.ToArray();
    }

    /// <summary>The top-most element that takes clicks at a window point.</summary>
    public UiElement? HitTest(Vector2 point, bool overlaysOnly = false)
    {
        if (_elements.Count == 0) return null;
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (!e.RaycastTarget || !e.IsActiveAndEnabled || !InView(e.SceneObject)) continue;
            if (overlaysOnly && e.Rect.Canvas is not { AboveOverlays: true }) continue;
            var r = e.Rect.ScreenRect;
            if (r.Contains(point) && (!e.RoundHitArea || InEllipse(r, point))) return e;
        }
        return null;
    }

    private static bool InEllipse(Rect r, Vector2 p)
    {
        if (r.Width <= 0 || r.Height <= 0) return false;
        float dx = (p.X - r.Center.X) / (r.Width / 2), dy = (p.Y - r.Center.Y) / (r.Height / 2);
        return dx * dx + dy * dy <= 1f;
    }

    /// <summary>True when the object sits on a canvas that stays clickable over full-screen ads.</summary>
    public static bool IsAboveOverlays(SceneObject o) => o.GetComponentInParent<Canvas>() is { AboveOverlays: true };

    private static Component? ControlOf(UiElement e)
    {
        for (var o = e.SceneObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is Button b) return b;
            if (o.GetComponent<Toggle>() is Toggle t) return t;
            if (o.GetComponent<Slider>() is Slider s) return s;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = _rt.Input;
        while (_queuedClicks.Count > 0)
        {
            var o = _queuedClicks.Dequeue();
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (BlockingOverlays > 0 && !IsAboveOverlays(o)) continue;
            if (o.GetComponent<Button>() is Button b) b.Click();
            else if (o.GetComponent<Toggle>() is Toggle t) t.Click();
        }

        ProcessKeyboardFocus(input);

        var hit = HitTest(input.MousePosition, BlockingOverlays > 0);
        IsPointerOverUi = hit != null;
        var control = hit == null ? null : ControlOf(hit);
        foreach (var e in _elements)
            if (e.SceneObject.GetComponent<Button>() is Button b) b.IsHovered = b == control && BlockingOverlays == 0;


        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            LastPress = new PointerPress(hit, control);
            SetFocus(null); // back to the pointer
            _pressed = control;
            if (control is Button pb) pb.IsPressed = true;
            if (control is Slider s && s.Interactable) _dragging = s;
        }
        if (_dragging != null)
        {
            if (input.GetMouseButton(MouseButton.Left)) DragSlider(_dragging, input.MousePosition);
            else _dragging = null;
        }
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            if (_pressed is Button rb) rb.IsPressed = false;
            if (_pressed != null && _pressed == control)
            {
                if (control is Button b) b.Click();
                else if (control is Toggle t) t.Click();
            }
            _pressed = null;
            FollowTopModal(); // a dialogue the click opened has its default focused at once
        }
    }

    private static void DragSlider(Slider s, Vector2 pointer)
    {
        var rect = s.SceneObject.GetComponent<UiRect>()?.ScreenRect;
        if (rect is not Rect r || r.Width <= 0) return;
        s.NormalizedValue = (pointer.X - r.X) / r.Width;
    }
}
