using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Missions;

/// <summary>
/// The collectables mission: the level's end zone is hidden from the first frame until no object tagged
/// "collectable" is left (hidden ones do not count), then shown again on every frame from then on.
/// </summary>
public class MissionController_Collectables : Component
{
    public const string CollectableTag = Tags.Collectable;
    public const string EndZoneTag = Tags.EndZone;

    /// <summary>The collectables found in the latest frame.</summary>
    public SceneObject[]? collectables;
    public SceneObject? endzone;

    private bool _listening;
    private readonly TaggedSnapshot _found = new();

    protected override void OnFirstFrame()
    {
        endzone = World.FindWithTag(EndZoneTag);
        endzone.Live()?.SetActive(false);
        GroundItem.pickedup += todoOnEvent;
        _listening = true;
    }

    protected override void OnFrame()
    {
        collectables = _found.Refresh(World, CollectableTag, collectables);
        if (collectables.Length == 0) endzone.Live()?.SetActive(true);
    }

    /// <summary>Hears every pick-up of a collectable; the count is taken each frame, so there is nothing to do here.</summary>
    public void todoOnEvent()
    {
    }

    // The event is class-wide: a mission whose scene is gone must not stay on it (nor keep its world alive).
    protected override void OnDestroyed()
    {
        if (_listening) GroundItem.pickedup -= todoOnEvent;
        _listening = false;
    }
}
