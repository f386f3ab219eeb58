using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;

namespace Ravelmoor.Engine.Ui;

/// <summary>
/// The UI of a world: keeps its widgets in drawing order, scales the canvas to the screen, and once a frame (before the
/// physics steps and per-frame hooks) routes the pointer, touches and keys from <see cref="World.Input"/> to the
/// widgets. It runs the same with or without a window, so that tests can press buttons by feeding the input.
/// </summary>
public sealed class UiSystem : IWorldModule
{
    private const int MouseId = -1;
    private static readonly PointerButton[] Buttons = [PointerButton.Primary, PointerButton.Secondary, PointerButton.Middle];

    private static readonly bool[] PrimaryOnly = [true, false, false];
    private static readonly bool[] NoButton = [false, false, false];

    private readonly World _world;
    private readonly HashSet<UiElement> _elements = new();
    private readonly List<Joystick> _joysticks = new();
    private readonly List<TargetMarker> _markers = new();
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, PointerTrack> _pointers = new();
    private readonly List<UiElement> _order = new();

    // The draw order is kept until a widget joins or leaves, anything is switched on or off, an object changes its
    // parent or a canvas its sort order: a frame in steady play sorts nothing and allocates nothing.
    private readonly List<int> _orderSortKeys = new();
    private readonly List<Canvas?> _orderCanvases = new();
    private bool _orderStale = true;
    private int _orderActivation, _orderHierarchy;
    private readonly List<UiElement> _frameOrder = new();
    private readonly List<int> _gone = new();

    public UiSystem(World world) => _world = world;

    /// <summary>The world's UI (every world has one).</summary>
    public static UiSystem? Of(World world) => world.GetModule<UiSystem>();

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>
    /// The scale never goes below this (0: no floor), so that text stays legible in a small window; the canvas then
    /// holds fewer reference pixels than 1280x720 and widgets anchored to the edges move in toward the centre.
    /// </summary>
    public float MinimumScale { get; set; }

    /// <summary>A button was clicked (by the pointer, a shortcut or a call): for click sounds and the like.</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseClicked(Button button)
    {
        try
        {
            ButtonClicked?.Invoke(button);
        }
        catch (Exception e)
        {
            _world.Log.Exception(e, $"button click of '{button.Object.Name}'");
        }
    }

    /// <summary>The canvas in reference pixels: 1280x720, or longer on one side on a screen of another shape.</summary>
    public UiRect CanvasRect { get; private set; } = UiRect.Reference;

    /// <summary>A text field had the keys this frame (the enter that ends an edit is the field's, not a shortcut's).</summary>
    public bool KeysTakenByField { get; private set; }

    /// <summary>The text field that takes the keys, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The widget that keyboard or game-pad navigation rests on (drawn with a ring; Enter presses it), if any.</summary>
    public UiElement? FocusedElement { get; private set; }

    /// <summary>
    /// Where navigation steps come from, read in order once a frame (the first step given counts). The keyboard is
    /// there from the start, and the game pad (<see cref="GamepadNavigation"/>).
    /// </summary>
    public List<INavigationSource> NavigationSources { get; } = [KeyboardNavigation.Instance, GamepadNavigation.Instance];

    public IReadOnlyList<TargetMarker> Markers => _markers;

    public int ElementCount => _elements.Count;

    // ---- registry ----

    void IWorldModule.ComponentAttached(Component component)
    {
        switch (component)
        {
            case UiElement e:
                _elements.Add(e);
                _orderStale = true;
                if (e is Joystick j) _joysticks.Add(j);
                break;
            case TargetMarker m:
                _markers.Add(m);
                break;
            case Canvas c:
                _canvases.Add(c);
                _orderStale = true;
                break;
        }
    }

    void IWorldModule.ComponentDetached(Component component)
    {
        switch (component)
        {
            case UiElement e:
                _elements.Remove(e);
                _orderStale = true;
                if (e is Joystick j) _joysticks.Remove(j);
                if (ReferenceEquals(FocusedField, e)) FocusedField = null;
                if (ReferenceEquals(FocusedElement, e)) FocusedElement = null;
                break;
            case TargetMarker m:
                _markers.Remove(m);
                break;
            case Canvas c:
                _canvases.Remove(c);
                _orderStale = true;
                break;
        }
    }

    /// <summary>
    /// Whether a canvas that covers the game (<see cref="Canvas.coversGame"/>) is shown above <paramref name="canvas"/>
    /// (null: the default layer, sort order 0): the keyboard shortcuts of the buttons beneath wait while it shows.
    /// </summary>
    public bool IsCovered(Canvas? canvas)
    {
        int order = canvas?.sortOrder ?? 0;
        foreach (var c in _canvases)
            if (c.coversGame && c.sortOrder > order && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>A canvas that covers the game is shown.</summary>
    public bool AnyCovering
    {
        get
        {
            foreach (var c in _canvases)
                if (c.coversGame && c.IsActiveAndEnabled) return true;
            return false;
        }
    }

    // ---- canvas ----

    /// <summary>Fits the 1280x720 reference into the screen (down to <see cref="MinimumScale"/>); the canvas takes the screen's shape.</summary>
    public void UpdateCanvas(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) screenSize = new Vector2(UiRect.ReferenceWidth, UiRect.ReferenceHeight);
        Scale = MathF.Max(MathF.Min(screenSize.X / UiRect.ReferenceWidth, screenSize.Y / UiRect.ReferenceHeight), MinimumScale);
        CanvasRect = new UiRect(0, 0, screenSize.X / Scale, screenSize.Y / Scale);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    /// <summary>The active, enabled widgets in drawing order (parents first, siblings in order, canvases by sort order).</summary>
    public IReadOnlyList<UiElement> DrawOrder()
    {
        if (OrderStillHolds()) return _order;
        _order.Clear();
        foreach (var e in _elements)
            if (e.IsActiveAndEnabled) _order.Add(e);
        if (_order.Count > 1) SortOrder();
        _orderCanvases.Clear();
        _orderSortKeys.Clear();
        foreach (var e in _order)
        {
            var canvas = e.Canvas;
            _orderCanvases.Add(canvas);
            _orderSortKeys.Add(canvas?.sortOrder ?? 0);
        }
        _orderStale = false;
        _orderActivation = _world.ActivationVersion;
        _orderHierarchy = _world.HierarchyChanges;
        return _order;
    }

    private bool OrderStillHolds()
    {
        if (_orderStale || _orderHierarchy != _world.HierarchyChanges) return false;
        for (int i = 0; i < _orderCanvases.Count; i++)
            if ((_orderCanvases[i]?.sortOrder ?? 0) != _orderSortKeys[i]) return false;
        if (_orderActivation == _world.ActivationVersion) return true;
        // Something somewhere was switched on or off (in a fight, every frame): the order still holds if the same
        // widgets are showing under the same canvases, and checking that makes nothing, unlike sorting again.
        int showing = 0;
        foreach (var e in _elements)
            if (e.IsActiveAndEnabled) showing++;
        if (showing != _order.Count) return false;
        for (int i = 0; i < _order.Count; i++)
            if (!_order[i].IsActiveAndEnabled || !ReferenceEquals(_order[i].Canvas, _orderCanvases[i])) return false;
        _orderActivation = _world.ActivationVersion;
        return true;
    }

    // A spawn or a removal anywhere changes the hierarchy and so sorts the widgets again: the keys live in one
    // reused buffer and the widgets are sorted by index, so that sorting again makes nothing.
    private readonly List<long> _keys = new();
    private readonly List<int> _keyStart = new();
    private readonly List<int> _sorting = new();
    private readonly List<UiElement> _unsorted = new();
    private Comparison<int>? _compareSlots;

    private void SortOrder()
    {
        _keys.Clear();
        _keyStart.Clear();
        _sorting.Clear();
        _unsorted.Clear();
        for (int i = 0; i < _order.Count; i++)
        {
            _unsorted.Add(_order[i]);
            _keyStart.Add(_keys.Count);
            AppendOrderKey(_order[i]);
            _sorting.Add(i);
        }
        _keyStart.Add(_keys.Count);
        _sorting.Sort(_compareSlots ??= CompareSlots);
        for (int i = 0; i < _sorting.Count; i++) _order[i] = _unsorted[_sorting[i]];
        _unsorted.Clear();
    }

    /// <summary>Appends the widget's place: its canvas's sort order, then from the root down each object's place
    /// among its siblings (a root's scene order), then the component's index on its object.</summary>
    private void AppendOrderKey(UiElement e)
    {
        var obj = e.Object;
        int depth = 0;
        for (var t = obj.Transform; t is not null; t = t.Parent) depth++;
        int start = _keys.Count;
        for (int i = 0; i < depth + 2; i++) _keys.Add(0);
        int end = start + depth + 1;
        _keys[end] = obj.Components is var cs ? IndexOf(cs, e) : 0;
        int at = end - 1;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            _keys[at--] = t.Parent is null ? t.Object.Order : t.SiblingIndex;
        _keys[start] = e.Canvas?.sortOrder ?? 0;
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return 0;
    }

    private int CompareSlots(int x, int y)
    {
        // The last entry is the component's index on its object: a child comes after every component of its parent.
        int a = _keyStart[x], aLength = _keyStart[x + 1] - a;
        int b = _keyStart[y], bLength = _keyStart[y + 1] - b;
        int n = Math.Min(aLength, bLength);
        for (int i = 0; i < n - 1; i++)
        {
            int c = _keys[a + i].CompareTo(_keys[b + i]);
            if (c != 0) return c;
        }
        if (aLength != bLength) return aLength.CompareTo(bLength);
        return _keys[a + n - 1].CompareTo(_keys[b + n - 1]);
    }

    /// <summary>The topmost widget under a canvas point that takes the pointer.</summary>
    public UiElement? HitTest(Vector2 canvasPoint) => HitTest(DrawOrder(), canvasPoint);

    private static UiElement? HitTest(IReadOnlyList<UiElement> order, Vector2 canvasPoint)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (e.raycastTarget && e.HitArea().Contains(canvasPoint)) return e;
        }
        return null;
    }

    // ---- the frame ----

    FramePhase IWorldModule.Phases => FramePhase.Input;

    void IWorldModule.Run(FramePhase phase, float dt) => RouteInput();

    private void RouteInput()
    {
        var input = _world.Input;
        UpdateCanvas(input.ScreenSize);
        KeysTakenByField = false;
        if (_elements.Count == 0 && _pointers.Count == 0) return;

        if (FocusedField is { } f && !f.IsActiveAndEnabled) SetFocus(null);
        _frameOrder.Clear();
        _frameOrder.AddRange(DrawOrder());

        // The mouse, then each finger.
        var mouse = ScreenToCanvas(input.PointerPosition);
        Span<bool> held = stackalloc bool[3];
        Span<bool> down = stackalloc bool[3];
        Span<bool> up = stackalloc bool[3];
        for (int b = 0; b < 3; b++)
        {
            held[b] = input.GetPointerButton(b);
            down[b] = input.GetPointerButtonDown(b);
            up[b] = input.GetPointerButtonUp(b);
        }
        ProcessPointer(MouseId, mouse, held, down, up);

        var touches = input.Touches;
        // Indexed: the touches are read through an interface, whose enumerator would be made anew each frame.
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            bool isNew = !_pointers.ContainsKey(t.Id);
            ProcessPointer(t.Id, ScreenToCanvas(t.Position), PrimaryOnly, isNew ? PrimaryOnly : NoButton, NoButton);
        }
        // Fingers that were lifted: their last place, released.
        _gone.Clear();
        foreach (var id in _pointers.Keys)
        {
            if (id == MouseId) continue;
            bool present = false;
            for (int i = 0; i < touches.Count; i++) if (touches[i].Id == id) { present = true; break; }
            if (!present) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            var track = _pointers[id];
            ProcessPointer(id, track.Position, NoButton, NoButton, PrimaryOnly);
            Hover(track, null, track.Position);
            _pointers.Remove(id);
        }

        // Keys: the focused text field takes them; else navigation moves the focus (the arrows only while no joystick
        // is on screen, since they steer it); the joysticks read the arrows and WASD when no field has focus.
        KeysTakenByField = FocusedField is not null;
        if (FocusedField is { } field) field.HandleKeys(input);
        bool keysFree = FocusedField is null;
        if (FocusedElement is { } focused && !(focused.IsActiveAndEnabled && focused.CanFocus)) Focus(null);
        // While a key is being chosen for a binding, Enter, Tab and the arrows are that choice, not navigation.
        if (keysFree && !input.KeysTaken) Navigate(input);
        for (int i = 0; i < _joysticks.Count; i++)
            if (_joysticks[i].IsActiveAndEnabled) _joysticks[i].UpdateFromKeys(input, keysFree);
    }

    private void ProcessPointer(int id, Vector2 pos, ReadOnlySpan<bool> held, ReadOnlySpan<bool> down, ReadOnlySpan<bool> up)
    {
        if (!_pointers.TryGetValue(id, out var track))
        {
            track = new PointerTrack(id) { Position = pos };
            _pointers[id] = track;
        }
        bool moved = pos != track.Position;
        track.Position = pos;
        var hit = HitTest(_frameOrder, pos)?.Object;
        Hover(track, hit, pos);

        for (int b = 0; b < 3; b++)
        {
            // Within one frame a button may have gone up and down again (or down and up: a quick click).
            if (up[b] && track.Presses[b] is not null) Release(track, b, hit, pos);
            if (down[b]) Press(track, b, hit, pos);
            var press = track.Presses[b];
            if (press is null) continue;
            if (!held[b]) Release(track, b, hit, pos);
            else if (moved && !down[b] && press.DragTarget is { } drag && Live(drag))
            {
                var data = press.DragData ??= Data(track, b, pos, press.PressPosition, hit);
                data.MoveTo(pos, hit);
                Deliver<IDragHandler>(drag, data, static (h, e) => h.OnDrag(e));
            }
        }
    }

    private void Press(PointerTrack track, int b, SceneObject? hit, Vector2 pos)
    {
        if (track.Presses[b] is not null) Release(track, b, hit, pos); // its release was never seen
        var press = new PressInfo(pos)
        {
            DownTarget = FindHandler<IPointerDownHandler>(hit),
            ClickTarget = FindHandler<IPointerClickHandler>(hit),
            DragTarget = FindHandler<IDragHandler>(hit),
        };
        track.Presses[b] = press;
        if (b == (int)PointerButton.Primary) SetFocus(FindField(hit));
        if (press.DownTarget is { } d)
            Deliver<IPointerDownHandler>(d, Data(track, b, pos, pos, hit), static (h, e) => h.OnPointerDown(e));
    }

    private void Release(PointerTrack track, int b, SceneObject? hit, Vector2 pos)
    {
        var press = track.Presses[b]!;
        track.Presses[b] = null;
        var data = Data(track, b, pos, press.PressPosition, hit);
        if (press.DownTarget is { } d && Live(d)) Deliver<IPointerUpHandler>(d, data, static (h, e) => h.OnPointerUp(e));
        // A click: down and up over the same clickable object.
        if (press.ClickTarget is { } c && Live(c) && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), c))
            Deliver<IPointerClickHandler>(c, data, static (h, e) => h.OnPointerClick(e));
    }

    private void Hover(PointerTrack track, SceneObject? hit, Vector2 pos)
    {
        if (ReferenceEquals(track.Hovered, hit) && (hit is null || Live(hit))) return;
        // The two chains swap lists: the old one is the spare once the events below are delivered.
        var oldChain = track.HoverChain;
        var newChain = track.SpareChain;
        newChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) newChain.Add(t.Object);
        track.Hovered = hit;
        track.HoverChain = newChain;
        track.SpareChain = oldChain;
        var data = new PointerEventData { PointerId = track.Id, Position = pos, PressPosition = pos, Hovered = hit };
        foreach (var o in oldChain)
            if (!newChain.Contains(o) && Live(o)) Deliver<IPointerExitHandler>(o, data, static (h, e) => h.OnPointerExit(e));
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!oldChain.Contains(newChain[i])) Deliver<IPointerEnterHandler>(newChain[i], data, static (h, e) => h.OnPointerEnter(e));
    }

    private static PointerEventData Data(PointerTrack track, int b, Vector2 pos, Vector2 pressPos, SceneObject? hit) =>
        new() { PointerId = track.Id, Button = Buttons[b], Position = pos, PressPosition = pressPos, Hovered = hit };

    private static bool Live(SceneObject o) => o.Exists() && o.ActiveInHierarchy;

    /// <summary>The object or nearest ancestor with an active component that handles T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is T && c.IsActiveAndEnabled) return t.Object;
        return null;
    }

    private static InputField? FindField(SceneObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<InputField>() is { } f && f.IsActiveAndEnabled && f.interactable) return f;
        return null;
    }

    private void Deliver<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        // Handlers may add or remove components: they are called over a copy, from a reused list (a handler's own
        // pointer event, e.g. a focus change from a click, takes the next one).
        if (_deliverDepth == _deliverLists.Count) _deliverLists.Add(new List<Component>());
        var components = _deliverLists[_deliverDepth++];
        components.AddRange(target.Components);
        try
        {
            for (int i = 0; i < components.Count; i++) Call(components[i], target, data, call);
        }
        finally
        {
            components.Clear();
            _deliverDepth--;
        }
    }

    private readonly List<List<Component>> _deliverLists = new();
    private int _deliverDepth;

    private void Call<T>(Component c, SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (c is not T handler || !c.IsActiveAndEnabled) return;
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            _world.Log.Exception(e, $"{c.GetType().Name} pointer event on '{target.Name}'");
        }
    }

    // ---- navigation ----

    private void Navigate(InputState input)
    {
        bool directions = true;
        foreach (var j in _joysticks)
            if (j.IsActiveAndEnabled) { directions = false; break; }
        var step = UiNavigation.None;
        foreach (var source in NavigationSources)
        {
            step = source.Read(input, directions);
            if (step != UiNavigation.None) break;
        }
        if (step == UiNavigation.None) return;
        if (step == UiNavigation.Submit)
        {
            if (FocusedElement is not { } target) return;
            // Taken, so that a shortcut on Enter does not press a second button this frame.
            input.TakeKeyDown("enter");
            input.TakeKeyDown("keypad enter");
            input.Gamepad.TakeButtonDown(PadButton.South);
            Submit(target);
            return;
        }
        if (step is UiNavigation.Next or UiNavigation.Previous) input.TakeKeyDown("tab");
        var next = FindNext(step);
        if (next is not null) Focus(next);
    }

    /// <summary>
    /// The widget a step leads to. Candidates are the focusable widgets of the topmost canvas that has any (a screen
    /// laid over another keeps the focus to itself). With nothing focused, any step starts at the first (Previous: the last).
    /// </summary>
    public UiElement? FindNext(UiNavigation step)
    {
        var candidates = new List<UiElement>();
        int top = int.MinValue;
        foreach (var e in _frameOrder.Count > 0 ? _frameOrder : DrawOrder())
        {
            if (!e.IsActiveAndEnabled || !e.CanFocus) continue;
            int layer = e.Canvas?.sortOrder ?? 0;
            if (layer > top)
            {
                top = layer;
                candidates.Clear();
            }
            if (layer == top) candidates.Add(e);
        }
        if (candidates.Count == 0) return null;
        var current = FocusedElement is { } f && candidates.Contains(f) ? f : null;
        if (current is null) return step == UiNavigation.Previous ? candidates[^1] : candidates[0];
        int at = candidates.IndexOf(current);
        switch (step)
        {
            case UiNavigation.Next: return candidates[(at + 1) % candidates.Count];
            case UiNavigation.Previous: return candidates[(at - 1 + candidates.Count) % candidates.Count];
        }
        var axis = step switch
        {
            UiNavigation.Up => new Vector2(0, -1),
            UiNavigation.Down => new Vector2(0, 1),
            UiNavigation.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = current.ReferenceRect.Center;
        UiElement? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, current)) continue;
            var d = c.ReferenceRect.Center - from;
            float along = Vector2.Dot(d, axis);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            // Straight ahead beats nearer but off to the side.
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best ?? current;
    }

    /// <summary>Puts the navigation focus on a widget (or on none), telling the objects that lose and get it.</summary>
    public void Focus(UiElement? element)
    {
        if (ReferenceEquals(element, FocusedElement)) return;
        var old = FocusedElement;
        FocusedElement = element;
        if (old is not null && old.Object.Exists())
            Deliver<IFocusHandler>(old.Object, null!, static (h, _) => h.OnBlur());
        if (element is not null)
            Deliver<IFocusHandler>(element.Object, null!, static (h, _) => h.OnFocus());
    }

    private void Submit(UiElement target)
    {
        if (target is Button b)
        {
            b.Click();
            return;
        }
        Deliver<ISubmitHandler>(target.Object, null!, static (h, _) => h.OnSubmit());
    }

    /// <summary>Gives the keys to a text field (or to none); the field that had them ends its edit.</summary>
    public void SetFocus(InputField? field)
    {
        if (ReferenceEquals(field, FocusedField)) return;
        var old = FocusedField;
        FocusedField = field;
        old?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    private sealed class PointerTrack(int id)
    {
        public int Id { get; } = id;
        public Vector2 Position { get; set; }
        public SceneObject? Hovered { get; set; }
        public List<SceneObject> HoverChain { get; set; } = new();
        public List<SceneObject> SpareChain { get; set; } = new();
        public PressInfo?[] Presses { get; } = new PressInfo?[3];
    }

    private sealed class PressInfo(Vector2 pressPosition)
    {
        public Vector2 PressPosition { get; } = pressPosition;
        public SceneObject? DownTarget { get; init; }
        public SceneObject? ClickTarget { get; init; }
        public SceneObject? DragTarget { get; init; }

        /// <summary>The drag's event data, made at its first move and moved along after that.</summary>
        public PointerEventData? DragData { get; set; }
    }
}
