using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;

namespace Ravelmoor.Engine.Ui;

/// <summary>Where the stick's base sits.</summary>
public enum JoystickMode
{
    /// <summary>At the centre of the widget's rect, always.</summary>
    Fixed,

    /// <summary>Where the finger comes down inside the rect; it stays there until the finger lifts.</summary>
    Floating,

    /// <summary>Where the finger comes down, and dragged along when the finger goes past the stick's reach.</summary>
    Dynamic,
}

public enum JoystickAxes
{
    Both,
    HorizontalOnly,
    VerticalOnly,
}

/// <summary>
/// The on-screen joystick: a drag from its base gives <see cref="Horizontal"/> and <see cref="Vertical"/> in -1..1,
/// together within the unit circle (a drag past <c>radius</c> reads as length 1; up is +Vertical, right is
/// +Horizontal). Both read 0 while it is not touched and while the drag is inside the dead zone (a share of the radius).
/// With no drag, the movement keys (bound in the input's key bindings, W A S D by default) and the arrow keys give the
/// same two values (diagonals of length 1), unless a text field has the keys; a game pad's left stick gives them too,
/// shaped like a drag (unit circle, dead zone), so that it moves the player just as the on-screen stick does.
/// For the floating and dynamic modes the widget's rect is the area where a finger may come down.
/// </summary>
public class Joystick : UiElement, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public JoystickMode mode = JoystickMode.Fixed;
    public JoystickAxes axes = JoystickAxes.Both;

    /// <summary>Reach of the stick from its base, in reference pixels.</summary>
    public float radius = 90f;

    /// <summary>Share of the radius (0..1) inside which the stick reads 0.</summary>
    public float deadZone = 0.1f;

    /// <summary>Whether the arrow keys and WASD move it.</summary>
    public bool keyboardInput = true;

    public Color baseColor = new(1f, 1f, 1f, 0.25f);
    public Color handleColor = new(1f, 1f, 1f, 0.7f);

    private int? _pointer;
    private Vector2 _baseCenter;
    private Vector2 _dragValue;
    private Vector2 _keyValue;

    public Joystick() => size = new Vector2(300, 300);

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    /// <summary>Both values as a vector (X right, Y up), length at most 1.</summary>
    public Vector2 Direction => _pointer is not null ? _dragValue : _keyValue;

    /// <summary>Whether a finger or the mouse holds the stick.</summary>
    public bool IsHeld => _pointer is not null;

    /// <summary>Centre of the base in reference pixels (where it is drawn).</summary>
    public Vector2 BaseCenter => _pointer is not null && mode != JoystickMode.Fixed ? _baseCenter : ReferenceRect.Center;

    /// <summary>Centre of the handle in reference pixels.</summary>
    public Vector2 HandleCenter => BaseCenter + new Vector2(Direction.X, -Direction.Y) * radius;

    /// <summary>The base is shown all the time in fixed mode, only while held in the others.</summary>
    public bool BaseVisible => mode == JoystickMode.Fixed || _pointer is not null;

    public override UiRect HitArea()
    {
        if (mode != JoystickMode.Fixed) return ReferenceRect;
        var c = ReferenceRect.Center;
        return new UiRect(c.X - radius, c.Y - radius, radius * 2, radius * 2);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (_pointer is not null) return; // one finger at a time; others go to other widgets
        _pointer = e.PointerId;
        _baseCenter = mode == JoystickMode.Fixed ? ReferenceRect.Center : e.Position;
        Follow(e.Position);
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (_pointer == e.PointerId) Follow(e.Position);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        if (_pointer != e.PointerId) return;
        _pointer = null;
        _dragValue = Vector2.Zero;
    }

    protected override void OnDisabled()
    {
        _pointer = null;
        _dragValue = Vector2.Zero;
        _keyValue = Vector2.Zero;
    }

    private void Follow(Vector2 pointer)
    {
        if (mode == JoystickMode.Fixed) _baseCenter = ReferenceRect.Center;
        var offset = pointer - _baseCenter;
        float r = MathF.Max(radius, 1e-3f);
        if (mode == JoystickMode.Dynamic && offset.Length() > r)
        {
            // The base follows the finger so that the stick stays at full reach toward it.
            _baseCenter = pointer - Vector2.Normalize(offset) * r;
            offset = pointer - _baseCenter;
        }
        _dragValue = Shape(new Vector2(offset.X, -offset.Y) / r);
    }

    /// <summary>Axis limit, unit circle, then dead zone.</summary>
    private Vector2 Shape(Vector2 v)
    {
        if (axes == JoystickAxes.HorizontalOnly) v.Y = 0;
        else if (axes == JoystickAxes.VerticalOnly) v.X = 0;
        float len = v.Length();
        if (len > 1f) v /= len;
        if (len < Math.Clamp(deadZone, 0f, 1f) || len < 1e-6f) return Vector2.Zero;
        return v;
    }

    internal void UpdateFromKeys(InputState input, bool keysFree)
    {
        var keys = Vector2.Zero;
        if (keyboardInput && keysFree)
        {
            keys = new Vector2(
                input.MoveKeys(KeyBindings.MoveRight, KeyBindings.MoveLeft, "right", "left"),
                input.MoveKeys(KeyBindings.MoveUp, KeyBindings.MoveDown, "up", "down"));
        }
        // The keys win over the pad while both are used; a pad at rest leaves the keys alone.
        var stick = input.Gamepad.LeftStick;
        _keyValue = Shape(keys != Vector2.Zero ? keys : stick);
    }
}
