using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// Puts an item's model on a slot's preview object: the preview takes the template's mesh and material (and its turn
/// and scale), and the template's detail parts replace the ones the preview showed before, so the small model reads
/// as the item and not as a bare block.
/// </summary>
internal static class ItemPreview
{
    /// <summary>Name given to the detail parts the preview takes from templates (so that they can be replaced).</summary>
    internal const string DetailMark = "#preview ";

    public static void Show(SceneObject preview, Template template)
    {
        var world = preview.World;
        // A copy with the template's own turn and scale; it lives only for this call, so it is never drawn.
        var copy = world.Instantiate(template);
        try
        {
            var renderer = preview.GetComponent<MeshRenderer>() ?? preview.AddComponent<MeshRenderer>();
            if (copy.GetComponent<MeshRenderer>() is { } source)
            {
                renderer.mesh = source.mesh;
                renderer.material = source.material;
                renderer.color = source.color;
            }
            preview.Transform.LocalRotation = copy.Transform.LocalRotation;
            preview.Transform.LocalScale = copy.Transform.LocalScale;

            foreach (var old in preview.Transform.Children.ToArray())
                if (old.Object.Name.StartsWith(DetailMark, StringComparison.Ordinal)) world.DestroyImmediate(old.Object);
            foreach (var part in copy.Transform.Children.ToArray())
            {
                part.SetParent(preview.Transform, keepWorld: false);
                part.Object.Name = DetailMark + part.Object.Name;
            }
        }
        finally
        {
            world.DestroyImmediate(copy);
        }
    }
}
