using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Ui;

/// <summary>A picture in the widget's rect, tinted by <c>color</c>; with no texture, a rect filled with the colour.</summary>
public class Image : UiElement
{
    public Texture? texture;
    public Color color = Color.White;

    /// <summary>Keep the picture's shape inside the rect instead of stretching it.</summary>
    public bool preserveAspect;
}
