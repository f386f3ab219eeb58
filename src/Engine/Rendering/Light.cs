using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Rendering;

/// <summary>The scene's sun: a directional light along the object's forward, plus the ambient light of the scene.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.35f, 0.4f);
    public bool shadows = true;
}
