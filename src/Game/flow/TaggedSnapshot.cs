using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// The active objects bearing a tag as an array that is made anew only when they changed: components that show the
/// latest tag query in a field every frame keep the same array while the same objects bear the tag.
/// </summary>
public sealed class TaggedSnapshot
{
    private readonly List<SceneObject> _found = new();

    /// <summary>The tag query now: <paramref name="current"/> itself when it holds the same objects in the same order,
    /// else a new array of them.</summary>
    public SceneObject[] Refresh(World world, string tag, SceneObject[]? current)
    {
        world.FindAllWithTag(tag, _found);
        bool same = current is not null && current.Length == _found.Count;
        for (int i = 0; same && i < _found.Count; i++) same = ReferenceEquals(current![i], _found[i]);
        var result = same ? current! : _found.Count == 0 ? [] : _found.ToArray();
        _found.Clear();
        return result;
    }
}
