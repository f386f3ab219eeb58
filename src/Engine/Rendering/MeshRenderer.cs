using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Rendering;

/// <summary>Draws a mesh with the object's world transform. The skinned flag marks the meshes that make up a body.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;

    /// <summary>Colour used when no material is set.</summary>
    public Color color = Color.White;

    /// <summary>A body mesh of a character (the appearance code switches these).</summary>
    public bool skinnedMesh;

    public bool castShadows = true;

    /// <summary>What the window's renderer found for this renderer last frame (its draw group), so that a frame need not
    /// look it up again while mesh and material stay.</summary>
    internal object? DrawSlot;

    /// <summary>The window's renderer's count of active-list rebuilds at the last one that found this renderer active.</summary>
    internal int ActiveMark;

    /// <summary>Where that rebuild put it in the active list.</summary>
    internal int ActiveIndex;

    /// <summary>The colour the renderer draws with now: the material's, else its own.</summary>
    public Color DrawColor => material?.Color ?? color;
}
