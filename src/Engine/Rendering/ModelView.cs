using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Rendering;

/// <summary>
/// A small 3D stage inside a UI rect: the mesh renderers of the objects under this widget are drawn in the rect, seen by
/// a camera of its own and lit by a light of its own, and not in the world's view (an item's model in an inventory
/// slot, the soldier beside the inventory). The camera looks along <see cref="yaw"/> and <see cref="pitch"/> (degrees,
/// in this object's frame); with <see cref="fitToContent"/> it frames whatever the meshes cover, else it looks at
/// <see cref="target"/> (this object's local space) from <see cref="distance"/>. The light comes from over the
/// viewer's left shoulder, so that a model reads the same whatever the scene's sun does.
/// </summary>
public sealed class ModelView : UiElement
{
    public bool fitToContent = true;

    /// <summary>Turn of the view about the up axis: 0 looks along +Z, 180 along -Z (at the front of a model that faces +Z, as characters do).</summary>
    public float yaw = 180f;

    /// <summary>Tilt of the view: positive looks down on the model.</summary>
    public float pitch = 15f;

    public Vector3 target;
    public float distance = 3f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 30f;

    /// <summary>Room left around the framed model: 1 touches the rect's shorter side.</summary>
    public float padding = 1.1f;

    public Color lightColor = new(0.85f, 0.85f, 0.82f);
    public Color ambient = new(0.5f, 0.5f, 0.55f);

    /// <summary>Fills the rect behind the model; fully clear by default, so the widgets below show through.</summary>
    public Color background = new(0f, 0f, 0f, 0f);

    public ModelView() => raycastTarget = false;

    /// <summary>The view's turn in the world: this object's rotation, then the pitch and yaw (the camera looks along its +Z).</summary>
    public Quaternion ViewRotation => Transform.Rotation * MathUtil.Euler(new Vector3(pitch, yaw, 0f));

    /// <summary>The active mesh renderers drawn here: those under this object (its own included).</summary>
    public void CollectRenderers(List<MeshRenderer> into)
    {
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>())
            if (r.IsActiveAndEnabled && r.mesh is not null) into.Add(r);
    }
}
