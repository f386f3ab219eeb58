using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;
using Ravelmoor.Engine.Rendering;
using Ravelmoor.Game.Audio;
using Ravelmoor.Game.Settings;

namespace Ravelmoor.Game.Units;

/// <summary>
/// Flashes a unit bright for a moment whenever its hit points fall. Projectiles lower <c>hitPoints</c> directly and the
/// take-damage state is never played, so this watches the number instead of waiting for a call. The flash swaps the
/// materials of the unit's visible meshes for a glowing one and puts them back after <see cref="flashTime"/> seconds
/// of real time, so that a flash ends even while the game is frozen. <see cref="sparks"/>, when set, bursts at each hit,
/// and the hit is heard. With reduced motion in the settings there is no flash; sparks and sound stay.
/// </summary>
public class HitFlash : Component
{
    public float flashTime = 0.1f;
    public Color flashColor = new(1f, 0.96f, 0.9f);
    public Color flashEmission = new(0.9f, 0.75f, 0.6f);
    public ParticleEmitter? sparks;

    private readonly List<(MeshRenderer Renderer, Material? Material)> _saved = new();
    private AI_Behavior? _unit;
    private Material? _flash;
    private int _lastHitPoints;
    private double _flashEnds = double.NegativeInfinity;

    /// <summary>Whether the unit shows the flash now.</summary>
    public bool Flashing => _saved.Count > 0;

    // What a flash needs is made with the unit rather than at its first hit in the middle of a fight: room for each
    // mesh it shows now (its equipment is on by then). The flash material is shared by all units of a world.
    protected override void OnCreated()
    {
        var renderers = Scratch;
        CollectShown(Object, renderers);
        if (_saved.Capacity < renderers.Count) _saved.Capacity = renderers.Count;
        renderers.Clear();
        FlashMaterials.Of(World).Get(flashColor, flashEmission);
    }

    protected override void OnFirstFrame()
    {
        _unit = GetComponent<AI_Behavior>();
        _lastHitPoints = _unit?.hitPoints ?? 0;
    }

    protected override void OnLateFrame()
    {
        var unit = _unit.Live();
        if (unit is null) return;
        if (unit.hitPoints < _lastHitPoints) Flash();
        _lastHitPoints = unit.hitPoints;
        if (Flashing && World.UnscaledTime >= _flashEnds) Restore();
    }

    protected override void OnDisabled() => Restore();

    /// <summary>Flashes now (a hit that lowers no hit points, such as the losing touch): sparks, the hit's sound and,
    /// unless the settings ask for reduced motion, the bright flash.</summary>
    public void Flash()
    {
        sparks.Live()?.Play();
        GameSounds.Play(World, GameSounds.Hit, 0.8f);
        if (!SettingsStore.Of(World).ReducedMotion) Light();
    }

    private void Light()
    {
        _flashEnds = World.UnscaledTime + flashTime;
        if (Flashing) return; // still lit from the last hit: the flash just lasts longer
        _flash = FlashMaterials.Of(World).Get(flashColor, flashEmission);
        var renderers = Scratch;
        CollectShown(Object, renderers);
        foreach (var r in renderers)
        {
            // See-through parts (the ground shadow, the player's ring) stay as they are.
            if (r.DrawColor.A < 0.999f) continue;
            _saved.Add((r, r.material));
            r.material = _flash;
        }
        renderers.Clear();
    }

    /// <summary>The renderers of the active objects of the unit, depth first, as GetComponentsInChildren finds them,
    /// walked by index: a flash in the middle of a fight makes no enumerator per object.</summary>
    private static void CollectShown(SceneObject o, List<MeshRenderer> into)
    {
        if (o.IsRemoved || !o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer r && !r.IsRemoved) into.Add(r);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectShown(children[i].Object, into);
    }

    // One list for every flash on the thread: it is filled and emptied within a call. A world runs on one thread.
    [ThreadStatic] private static List<MeshRenderer>? s_scratch;
    private static List<MeshRenderer> Scratch => s_scratch ??= new List<MeshRenderer>();

    /// <summary>The flash materials of a world, one per pair of colours.</summary>
    private sealed class FlashMaterials : IWorldModule
    {
        private readonly List<Material> _made = new();

        public static FlashMaterials Of(World world) => world.GetOrAddModule(static _ => new FlashMaterials());

        public Material Get(Color color, Color emission)
        {
            foreach (var m in _made)
                if (m.Color == color && m.Emission == emission) return m;
            var made = new Material { Name = "hit flash", Color = color, Emission = emission };
            _made.Add(made);
            return made;
        }
    }

    private void Restore()
    {
        foreach (var (r, m) in _saved)
            if (r.Exists() && ReferenceEquals(r.material, _flash)) r.material = m;
        _saved.Clear();
    }
}
