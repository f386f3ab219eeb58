using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Ui;

/// <summary>
/// A widget's place on its canvas, in the canvas's reference pixels (origin at the top left, Y down). The canvas is
/// 1280x720 reference pixels scaled to fit the screen; on a screen of another shape it grows along the longer side, so
/// widgets anchored to an edge stay on that edge.
/// <para><c>anchor</c> picks a point of the parent's rect (0..1 on each axis; the parent is the nearest ancestor with a
/// widget, else the canvas), <c>position</c> offsets from it, and <c>pivot</c> says which point of the widget's own
/// <c>size</c> sits there. With <c>anchorMax</c> set the widget stretches between the two anchor points and <c>size</c>
/// is added to the stretched size (a size of 0,0 fills the span exactly).</para>
/// Widgets are drawn in hierarchy order (parents before children, siblings in order), canvases by their sort order.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2? anchorMax;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(160, 40);

    /// <summary>Whether the pointer hits this widget (and is stopped by it). Text labels let it through by default.</summary>
    public bool raycastTarget = true;

    /// <summary>Whether keyboard (and game pad) navigation can give this widget the focus. Buttons can by default.</summary>
    public bool focusable;

    /// <summary>Whether the focus may rest here now (a button that cannot be pressed says no).</summary>
    public virtual bool CanFocus => focusable;

    /// <summary>The rect in reference pixels: x, y of the top-left corner, then width and height.</summary>
    public UiRect ReferenceRect
    {
        get
        {
            var parent = ParentRect();
            var min = anchor;
            var max = anchorMax ?? anchor;
            var spanMin = new Vector2(parent.X + parent.Width * min.X, parent.Y + parent.Height * min.Y);
            var spanMax = new Vector2(parent.X + parent.Width * max.X, parent.Y + parent.Height * max.Y);
            var rectSize = spanMax - spanMin + size;
            var reference = Vector2.Lerp(spanMin, spanMax, pivot);
            var topLeft = reference + position - pivot * rectSize;
            return new UiRect(topLeft.X, topLeft.Y, rectSize.X, rectSize.Y);
        }
    }

    /// <summary>Where the pointer hits this widget; the rect unless a widget says otherwise.</summary>
    public virtual UiRect HitArea() => ReferenceRect;

    private UiRect ParentRect()
    {
        for (var t = Object.Transform.Parent; t is not null; t = t.Parent)
            if (t.Object.GetComponent<UiElement>() is { } e) return e.ReferenceRect;
        return UiSystem.Of(World)?.CanvasRect ?? UiRect.Reference;
    }

    /// <summary>The canvas this widget belongs to (nearest in its ancestors), or null for the default one.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();
}

public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    public static readonly UiRect Reference = new(0, 0, ReferenceWidth, ReferenceHeight);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
}
