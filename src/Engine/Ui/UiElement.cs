using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Ui;

/// <summary>
/// A widget's place on its canvas, in the canvas's 1280x720 reference pixels (origin at the top left):
/// <c>anchor</c> picks a point of the parent's rect (0..1 on each axis), <c>position</c> offsets from it, and
/// <c>pivot</c> says which point of the widget's own <c>size</c> sits there.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(160, 40);

    /// <summary>The rect in reference pixels: x, y of the top-left corner, then width and height.</summary>
    public UiRect ReferenceRect
    {
        get
        {
            var parent = Object.Transform.Parent?.Object.GetComponent<UiElement>()?.ReferenceRect ?? UiRect.Reference;
            var anchorPoint = new Vector2(parent.X + parent.Width * anchor.X, parent.Y + parent.Height * anchor.Y);
            var topLeft = anchorPoint + position - pivot * size;
            return new UiRect(topLeft.X, topLeft.Y, size.X, size.Y);
        }
    }
}

public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    public static readonly UiRect Reference = new(0, 0, ReferenceWidth, ReferenceHeight);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
