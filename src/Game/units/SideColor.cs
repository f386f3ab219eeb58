using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Game.Items;

namespace Ravelmoor.Game.Units;

/// <summary>
/// Dresses a unit in its side's colour: every part of the character drawn in the units' shared material (tunics,
/// sleeves, trousers, shields) is drawn in <see cref="sideMaterial"/> instead, hidden equipment included (and what is
/// made later, when it is made), so that friend and foe read apart at a glance.
/// </summary>
public class SideColor : Component, IDressesParts
{
    public Material? sideMaterial;

    protected override void OnEdited() => Apply();

    public void Apply() => Dress(Object);

    /// <summary>Dresses <paramref name="part"/> and everything under it (an equipment mesh made later, or the whole unit).</summary>
    public void Dress(SceneObject part)
    {
        if (sideMaterial is null) return;
        var shared = ResourcesHelper.LoadUnitsMaterial(World);
        if (shared is null) return;
        var renderers = _renderers ??= new List<MeshRenderer>();
        part.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (ReferenceEquals(r.material, shared)) r.material = sideMaterial;
        renderers.Clear(); // holds no part alive
    }

    // Shared by every unit dressed on this thread: setting a material runs no hook, so one walk never starts another.
    [ThreadStatic] private static List<MeshRenderer>? _renderers;
}
