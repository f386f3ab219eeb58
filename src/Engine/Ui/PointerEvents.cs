using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Ui;

/// <summary>Which button a pointer event is about. A touch is always the primary button; a right click is the secondary.</summary>
public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}

/// <summary>
/// What a widget is told about a pointer event. Positions are canvas reference pixels. The data of a drag is one object
/// for the whole drag, moved along with the pointer (a drag makes nothing per frame): copy what is to be kept.
/// </summary>
public sealed class PointerEventData
{
    private Vector2 _position;
    private SceneObject? _hovered;

    /// <summary>-1 for the mouse, else the id of the touch.</summary>
    public int PointerId { get; init; }
    public PointerButton Button { get; init; }

    public Vector2 Position
    {
        get => _position;
        init => _position = value;
    }

    /// <summary>Where the button went down (the same as <see cref="Position"/> for enter and exit).</summary>
    public Vector2 PressPosition { get; init; }

    /// <summary>The object the pointer is over (the topmost widget hit), or null.</summary>
    public SceneObject? Hovered
    {
        get => _hovered;
        init => _hovered = value;
    }

    /// <summary>Moves a drag's data along with the pointer.</summary>
    internal void MoveTo(Vector2 position, SceneObject? hovered)
    {
        _position = position;
        _hovered = hovered;
    }

    public bool IsTouch => PointerId >= 0;

    public override string ToString() => $"{Button} at {Position}";
}

// Widgets and game components implement these to hear about the pointer. An event goes to the topmost widget under
// the pointer, or up its ancestors to the first object with a component that handles it.
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Told while a pointer that went down on it moves, until it goes up.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>
/// Pointer events of the widget on the same object, bindable in scene data: enter, exit, down, up and click (down and
/// up on the same widget), for any button. The bound operations can read <see cref="LastEvent"/> for the button;
/// code can listen to the typed events instead.
/// </summary>
public sealed class PointerEvents : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public SceneEvent onPointerEnter = new();
    public SceneEvent onPointerExit = new();
    public SceneEvent onPointerDown = new();
    public SceneEvent onPointerUp = new();
    public SceneEvent onPointerClick = new();

    /// <summary>The event being delivered now, or the last one delivered.</summary>
    public PointerEventData? LastEvent { get; private set; }

    public event Action<PointerEventData>? PointerEntered;
    public event Action<PointerEventData>? PointerExited;
    public event Action<PointerEventData>? PointerPressed;
    public event Action<PointerEventData>? PointerReleased;
    public event Action<PointerEventData>? PointerClicked;

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => Raise(e, onPointerEnter, PointerEntered);
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => Raise(e, onPointerExit, PointerExited);
    void IPointerDownHandler.OnPointerDown(PointerEventData e) => Raise(e, onPointerDown, PointerPressed);
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => Raise(e, onPointerUp, PointerReleased);
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Raise(e, onPointerClick, PointerClicked);

    private void Raise(PointerEventData e, SceneEvent bound, Action<PointerEventData>? listeners)
    {
        LastEvent = e;
        bound.Invoke(Log);
        if (listeners is null) return;
        foreach (var l in listeners.GetInvocationList())
        {
            try
            {
                ((Action<PointerEventData>)l)(e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"pointer listener on '{Name}'");
            }
        }
    }
}
