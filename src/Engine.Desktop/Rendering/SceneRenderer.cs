using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Transform = Ravelmoor.Engine.Core.Transform;
using EngineMesh = Ravelmoor.Engine.Rendering.Mesh;
using EngineTexture = Ravelmoor.Engine.Rendering.Texture;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using EngineMaterial = Ravelmoor.Engine.Rendering.Material;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>What a frame's view is: the camera's matrices and the screen.</summary>
/// <param name="WorldToCamera">Into the camera's own left-handed space (X right, Y up, Z along the view).</param>
/// <param name="View">Into OpenGL's eye space: the camera space with Z mirrored.</param>
public readonly record struct FrameView(Camera? Camera, Matrix4x4 WorldToCamera, Matrix4x4 View, Matrix4x4 Projection, Vector2 ScreenSize);

/// <summary>Something more the renderer draws in the 3D pass after the meshes (particle effects go here).</summary>
public interface IWorldPass
{
    void Draw(World world, in FrameView view);
}

/// <summary>
/// Draws every active mesh renderer with its world transform under the scene's light, through the main camera.
/// Renderers that share a mesh and a texture go out in one instanced draw: the per-instance colour rides in the
/// transform's unused fourth column, so one draw takes any mix of colours. Meshes the camera cannot see are left
/// out. Each mesh is drawn at the level of detail its shown size asks for (see <see cref="MeshLevels"/>), and stacks of
/// rigid parts as one merged mesh (see SceneRenderer.Merge). With the sun's <c>shadows</c> flag on, a depth pass from
/// the sun over a box around the camera's view gives simple shadows (casters are renderers with <c>castShadows</c>).
/// <para>The world is left-handed and OpenGL right-handed: the view mirrors Z after the camera transform, so what
/// the game calls right is drawn on the right; meshes are stored with the matching (left-handed) winding.</para>
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly World _world;
    private readonly RenderScene _scene;
    private readonly MeshPrograms _programs;
    private RlMaterial _material;
    private bool _shadowsThisFrame;
    private readonly ShadowMap _shadowMap;
    private readonly Dictionary<EngineMesh, MeshLevels?> _meshes = new();
    private readonly Dictionary<PrimitiveShape, MeshLevels> _primitives = new();
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly List<Group> _drawList = new();
    private readonly List<Group> _offered = new();
    private readonly Texture2D _white;
    private readonly InstanceBuffer _instances = new();
    private InstanceRange _frameRange;
    private readonly ParticlePass _particles;
    // This frame's collection (see Collect).
    private Light? _light;
    private LightBox? _shadow;

    public SceneRenderer(World world)
    {
        _world = world;
        _scene = RenderScene.Of(world);
        _shadowMap = new ShadowMap(world);
        _programs = new MeshPrograms(MeshShaders.InstancedMain);
        _programs.For(MeshVariant.None); // the stages compile here, not mid-frame, when the source is wrong
        // One material for every variant: a draw sets its program's shader and its texture in it.
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        Passes.Add(_particles = new ParticlePass());
        InitRigs();
    }

    /// <summary>Draw shadows of the sun when its <c>shadows</c> flag is on.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>At most this many instances go in one draw (1: a draw per object, for comparison).</summary>
    public int MaxInstancesPerDraw { get; set; } = 4096;

    public List<IWorldPass> Passes { get; } = new();

    // Figures of the last frame, for the overlay and the benchmark.
    public int DrawnObjects { get; private set; }
    public int DrawCalls { get; private set; }
    public long DrawnTriangles { get; private set; }

    /// <summary>Time spent last frame gathering renderers into draw groups, in milliseconds.</summary>
    public double CollectMilliseconds { get; private set; }

    /// <summary>Renderers left out last frame because the camera could not see them.</summary>
    public int Culled { get; private set; }

    public FrameView ComputeView(Vector2 screen)
    {
        var camera = _scene.MainCamera();
        if (camera is null) return new FrameView(null, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, screen);
        var t = camera.Transform;
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        var view = worldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        return new FrameView(camera, worldToCamera, view, Perspective(camera.fieldOfView, aspect, camera.nearClip, camera.farClip), screen);
    }

    /// <summary>A right-handed OpenGL projection (depth -1..1) in System.Numerics' row-vector layout.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static RlColor ToRaylib(Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Works out what the frame draws, before the frame before is shown: what the GL still has to draw of
    /// that one goes on meanwhile. Nothing is drawn or sent for this frame (a mesh or texture seen for the first time
    /// is loaded).</summary>
    public void Collect(in FrameView view)
    {
        // Every frame, camera or not: the views in the interface send their instances too.
        _instances.BeginFrame();
        DrawnObjects = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;
        if (view.Camera is null) return;
        _light = _scene.MainLight();
        _shadow = Shadows && _light is not null && _light.shadows && _shadowMap.Ensure() ? LightBox.For(_light, view, ShadowMap.HalfSize, ShadowMap.Depth, ShadowMap.Size) : null;
        long collectStart = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectGroups(view, _shadow);
        _particles.Gather(_world);
        CollectMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds;
    }

    /// <summary>Draws the meshes <see cref="Collect"/> gathered for <paramref name="view"/> this frame; the caller has
    /// begun the frame and cleared the screen.</summary>
    public void Draw(in FrameView view)
    {
        if (view.Camera is null) return;
        var light = _light;
        var shadow = _shadow;
        UploadPartMatrices();
        UploadInstances();
        if (shadow is { } box) DrawShadowMap(box);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        // rlgl takes column-major floats, which is System.Numerics' row-vector matrix as it lies in memory.
        Rlgl.LoadIdentity();
        var viewMatrix = view.View;
        Rlgl.MultMatrixf(&viewMatrix.M11);
        SetLight(light, shadow);

        // Opaque groups first (see SceneRenderer.Opaque), then the see-through ones over them.
        DrawOpaque();
        foreach (var g in _drawList) if (g.Key.Transparent) DrawGroup(g);

        foreach (var pass in Passes)
        {
            try
            {
                pass.Draw(_world, view);
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"draw pass {pass.GetType().Name}");
            }
        }
        Raylib.EndMode3D();
    }

    private void CollectGroups(in FrameView view, LightBox? shadow)
    {
        foreach (var g in _drawList)
        {
            g.Transforms.Clear();
            g.Casters.Clear();
        }
        _drawList.Clear();
        var frustum = new Frustum(view);
        Culled = 0;
        // Pixels a unit of size covers at a depth of one unit.
        float pixelsAtOne = view.ScreenSize.Y * 0.5f / MathF.Tan(Math.Clamp(view.Camera!.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var staged = StagedRenderers();
        var renderers = _scene.ActiveRenderers();
        float nearClip = view.Camera.nearClip;
        // The renderers are sorted into units drawn whole and the rest only when the active list or a unit's make-up
        // changed; otherwise the units' parts are not walked here at all (DrawRigs checks and writes them). When the
        // list changed by a few renderers since the last sorting (a fallen unit gone, its replacement come), only
        // those are sorted in and out: walking every renderer of a crowd costs a frame milliseconds.
        if (!_regroup && staged is null && _groupedAt >= 0 && _scene.ActiveVersion == _groupedAt + 1 && _scene.JoinedExact
            && _scene.Joined.Count <= MaxJoinedSortedIn)
        {
            SortInChanges();
            _groupedAt = _scene.ActiveVersion;
        }
        if (_regroup || staged is not null || _groupedAt != _scene.ActiveVersion)
        {
            _regroup = false;
            _groupedAt = _scene.ActiveVersion;
            _loose.Clear();
            _rigsLive.Clear();
            _listing++;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (staged is not null && staged.Contains(r)) continue; // drawn in its UI rect instead
                if (r.mesh is null)
                {
                    _loose.Add(r); // may get a mesh later
                    continue;
                }
                var slot = SlotFor(r);
                if (slot.Levels is not null && slot.Rig is { Restless: false } rig && !slot.Transparent)
                {
                    rig.Add(r, slot, _frame, _rigsLive);
                    rig.Listed = _listing;
                    continue;
                }
                _loose.Add(r);
                if (slot.Levels is not null) DrawLoose(r, slot, frustum, shadow, pixelsAtOne, nearClip);
            }
        }
        else
        {
            for (int i = 0; i < _loose.Count; i++)
            {
                var r = _loose[i];
                if (r.mesh is null) continue;
                var slot = SlotFor(r);
                if (slot.Levels is null) continue;
                // Now fit to be drawn with its unit (no longer see-through): from the next frame.
                if (slot.Rig is { Restless: false } && !slot.Transparent) _regroup = true;
                DrawLoose(r, slot, frustum, shadow, pixelsAtOne, nearClip);
            }
        }
        DrawRigs(frustum, shadow, pixelsAtOne, nearClip);
        DrawComposites(frustum, shadow, pixelsAtOne, nearClip);
        ReserveForLevelChanges();
    }

    /// <summary>Sends every group's instances of the frame in one upload, before anything is drawn (see InstanceBuffer).</summary>
    private void UploadInstances()
    {
        foreach (var g in _drawList)
        {
            g.TransformsAt = _instances.Stage(CollectionsMarshal.AsSpan(g.Transforms));
            g.CastersAt = _instances.Stage(CollectionsMarshal.AsSpan(g.Casters));
        }
        int sparks = _instances.Stage(_particles.Cubes);
        _frameRange = _instances.SendStaged();
        _particles.Sent(_frameRange, sparks);
    }

    /// <summary>At most this many renderers that joined the active list are sorted in on their own; more (a scene
    /// loading, many units switched on at once) and every renderer is sorted anew.</summary>
    private const int MaxJoinedSortedIn = 512;

    /// <summary>Counts full sortings: a unit is on this frame's list of units when its <c>Listed</c> is the count.</summary>
    private int _listing;

    /// <summary>Brings the lists of units and loose renderers from the last sorting to the active list now: what left
    /// it is taken out (a unit that lost a part is matched again this frame), what joined is sorted in as a full
    /// sorting would.</summary>
    private void SortInChanges()
    {
        int kept = 0;
        for (int i = 0; i < _rigsLive.Count; i++)
        {
            var rig = _rigsLive[i];
            int n = 0;
            for (int k = 0; k < rig.Count; k++)
            {
                var r = rig.Parts[k];
                // A renderer that left keeps no slot (it went back for reuse), so its slot no longer matches.
                if (!_scene.IsActiveNow(r) || !ReferenceEquals(r.DrawSlot, rig.Slots[k])) continue;
                rig.Parts[n] = r;
                rig.Slots[n++] = rig.Slots[k];
            }
            if (n != rig.Count)
            {
                Array.Clear(rig.Parts, n, rig.Count - n);
                Array.Clear(rig.Slots, n, rig.Count - n);
                rig.Count = n;
                rig.Stamp = _frame;
            }
            if (n == 0)
            {
                rig.Listed = -1;
                continue;
            }
            _rigsLive[kept++] = rig;
        }
        _rigsLive.RemoveRange(kept, _rigsLive.Count - kept);
        kept = 0;
        for (int i = 0; i < _loose.Count; i++)
            if (_scene.IsActiveNow(_loose[i])) _loose[kept++] = _loose[i];
        _loose.RemoveRange(kept, _loose.Count - kept);

        foreach (var r in _scene.Joined)
        {
            if (r.mesh is null)
            {
                _loose.Add(r); // may get a mesh later
                continue;
            }
            var slot = SlotFor(r);
            if (slot.Levels is not null && slot.Rig is { Restless: false } rig && !slot.Transparent)
            {
                if (rig.Listed != _listing)
                {
                    rig.Listed = _listing;
                    rig.Count = 0;
                    _rigsLive.Add(rig);
                }
                rig.Stamp = _frame;
                rig.Append(r, slot);
                continue;
            }
            _loose.Add(r); // drawn with the others below
        }
        // In the order a full sorting gives (that of the active list, a unit where its first part is), so that
        // instances go out as they would have: see-through shadows that overlap blend in the same order.
        // Both lists are nearly in that order already (what joined is at the end), which insertion sorts take in one pass.
        for (int i = 1; i < _loose.Count; i++)
        {
            var r = _loose[i];
            int j = i - 1;
            for (; j >= 0 && _loose[j].ActiveIndex > r.ActiveIndex; j--) _loose[j + 1] = _loose[j];
            _loose[j + 1] = r;
        }
        foreach (var rig in _rigsLive)
        {
            int first = int.MaxValue;
            for (int k = 0; k < rig.Count; k++) first = Math.Min(first, rig.Parts[k].ActiveIndex);
            rig.FirstIndex = first;
        }
        for (int i = 1; i < _rigsLive.Count; i++)
        {
            var rig = _rigsLive[i];
            int j = i - 1;
            for (; j >= 0 && _rigsLive[j].FirstIndex > rig.FirstIndex; j--) _rigsLive[j + 1] = _rigsLive[j];
            _rigsLive[j + 1] = rig;
        }
    }

    /// <summary>A renderer drawn outside a unit drawn whole: in its stack of rigid parts, else on its own.</summary>
    private void DrawLoose(MeshRenderer r, Slot slot, in Frustum frustum, LightBox? shadow, float pixelsAtOne, float nearClip)
    {
        if (slot.CompositeFor(this, r) is { } composite) composite.Add(r, slot, _frame, _touched);
        else DrawSingle(r, slot, frustum, shadow, pixelsAtOne, nearClip);
    }

    /// <summary>Gives each level of a mesh, in view and in shadow, room for every instance of the mesh offered this
    /// frame, seen or not, and a quarter more: units that come nearer or go further, or into the view or the sun's box,
    /// move their instances from one list to another, and units that change their look move between meshes; in steady
    /// play that must not grow a list.</summary>
    private void ReserveForLevelChanges()
    {
        foreach (var head in _offered)
        {
            int n = WithRoom(head.Offered);
            foreach (var level in head.Family)
            {
                if (level is null) continue;
                if (level.Transforms.Capacity < n) level.Transforms.EnsureCapacity(n);
                if (level.Casters.Capacity < n) level.Casters.EnsureCapacity(n);
            }
        }
        _offered.Clear();
    }

    private void DrawSingle(MeshRenderer r, Slot slot, in Frustum frustum, LightBox? shadow, float pixelsAtOne, float nearClip)
    {
        var color = r.DrawColor;
        DrawInstance(slot.Levels!, slot.GroupsFor(this), r.Transform.LocalToWorld, color, r.castShadows && color.A > 0.5f, frustum, shadow, pixelsAtOne, nearClip);
    }

    /// <summary>Puts one instance of a mesh into this frame's draw groups: at the level its shown size asks for in the
    /// view, and among the shadow casters at the level its size in shadow texels asks for.</summary>
    private void DrawInstance(MeshLevels levels, Group?[] groups, Matrix4x4 m, Core.Color color, bool castsShadows,
        in Frustum frustum, LightBox? shadow, float pixelsAtOne, float nearClip)
    {
        const float texelsPerUnit = ShadowMap.Size / (2f * ShadowMap.HalfSize);
        var head = groups[0]!;
        if (head.OfferedAt != _frame)
        {
            head.OfferedAt = _frame;
            head.Offered = 0;
            _offered.Add(head);
        }
        head.Offered++;
        var full = levels.Full;
        var (center, radius) = Frustum.WorldSphere(full.BoundsCenter, full.BoundsRadius, m);
        int level = -1;
        if (frustum.MaySee(center, radius, out var depth))
            level = levels.LevelFor(radius * pixelsAtOne / MathF.Max(depth, nearClip), MeshLevels.HiddenBelow);
        else Culled++;
        // A caster out of view can still throw its shadow into it; small parts' shadows would not show.
        int castLevel = castsShadows && shadow is { } box && box.MayHold(center, radius)
            ? levels.LevelFor(radius * texelsPerUnit, MeshLevels.NoShadowBelow) : -1;
        if (level < 0 && castLevel < 0) return;
        m.M14 = color.R;
        m.M24 = color.G;
        m.M34 = color.B;
        m.M44 = color.A;
        if (castLevel >= 0) Touch(groups[castLevel]!).Casters.Add(m);
        if (level < 0) return;
        Touch(groups[level]!).Transforms.Add(m);
        DrawnObjects++;
    }

    /// <summary>Room kept in a draw list for <paramref name="n"/> instances: a quarter more, so that a count that
    /// wavers just above its last high (units switching between looks) does not grow the list each time.</summary>
    internal static int WithRoom(int n) => n + n / 4 + 4;

    /// <summary>A group gets on this frame's list the first time something goes into it.</summary>
    private Group Touch(Group g)
    {
        if (g.Transforms.Count == 0 && g.Casters.Count == 0) _drawList.Add(g);
        return g;
    }

    /// <summary>What a renderer draws with: kept on the renderer while its mesh, texture, emission, see-through
    /// state and parent stay, so that a frame looks nothing up for it. While the renderer's mesh, material (and the
    /// material's change count), own colour, shadow flag and parent are what the slot saw last, nothing is compared
    /// further; a change that alters the look bumps the slot's own count, which units drawn whole compare.</summary>
    private Slot SlotFor(MeshRenderer r)
    {
        var material = r.material;
        int version = material?.Version ?? 0;
        var parent = r.Transform.Parent;
        var slot = r.DrawSlot as Slot;
        if (slot is not null && slot.Quiet(this, r, material, version, parent)) return slot;
        bool transparent = r.DrawColor.A < 0.999f;
        var texAsset = material?.Texture;
        var emission = material?.Emission ?? Core.Color.Black;
        if (slot is not null && ReferenceEquals(slot.Owner, this) && ReferenceEquals(slot.Mesh, r.mesh)
            && ReferenceEquals(slot.Texture, texAsset) && slot.Emission == emission && slot.Transparent == transparent
            && ReferenceEquals(slot.Parent, parent))
        {
            slot.Saw(r, material, version);
            return slot;
        }
        var levels = LevelsFor(r.mesh!);
        var texture = levels is not null && texAsset is not null ? TextureFor(texAsset) : null;
        if (slot is not null && ReferenceEquals(slot.Owner, this) && ReferenceEquals(slot.Parent, parent))
        {
            // A flash of colour swaps the material only: the slot is set anew in place, its composite still holds.
            slot.Set(r.mesh, texAsset, texture, emission, transparent, levels);
            slot.Saw(r, material, version);
            return slot;
        }
        slot = NewSlot(parent, RigOf(r), r.Object.Order);
        slot.Set(r.mesh, texAsset, texture, emission, transparent, levels);
        slot.Saw(r, material, version);
        r.DrawSlot = slot;
        return slot;
    }

    private Group GroupFor(GpuMesh mesh, Texture2D? texture, Core.Color emission, bool transparent, bool skinned = false)
    {
        var key = new GroupKey(mesh, texture?.Id ?? 0, emission, transparent);
        if (!_groups.TryGetValue(key, out var group))
        {
            group = new Group(key, texture ?? _white) { Skinned = skinned };
            Group.Join([group]); // until the mesh's levels are joined
            _groups[key] = group;
        }
        return group;
    }

    /// <summary>A renderer's mesh, texture, the draw group of each of the mesh's levels (found when first drawn), the
    /// unit it is drawn whole with, if any, and the composite of rigid parts it is merged in otherwise, if any (with
    /// the transforms from it up to the composite's top; found when first needed).</summary>
    private sealed class Slot
    {
        private Group?[] _groups = [];
        private Texture2D? _texture;
        private bool _grouped, _composed;
        private EngineMaterial? _material;
        private int _materialVersion;
        private Core.Color _ownColor;
        private bool _castShadows;
        public SceneRenderer Owner { get; private set; } = null!;
        public EngineMesh? Mesh { get; private set; }
        public EngineTexture? Texture { get; private set; }
        public Core.Color Emission { get; private set; }
        public bool Transparent { get; private set; }
        public MeshLevels? Levels { get; private set; }
        public Transform? Parent { get; private set; }
        public Rig? Rig { get; private set; }
        public Composite? Composite { get; private set; }
        public Transform[] Chain { get; private set; } = [];

        /// <summary>The renderer's object's place in scene order.</summary>
        public long Order { get; private set; }

        /// <summary>Counts changes of the look (mesh, texture, emission, see-through, shadow flag).</summary>
        public int Changes { get; private set; }

        /// <summary>Made new or taken back from a removed renderer: every field is set again.</summary>
        public void Reset(SceneRenderer owner, Transform? parent, Rig? rig, long order)
        {
            Owner = owner;
            Parent = parent;
            Rig = rig;
            Order = order;
            Composite = null;
            Chain = [];
            _composed = false;
            _groups = [];
            _grouped = false;
            _material = null;
            Changes++;
        }

        public Composite? CompositeFor(SceneRenderer renderer, MeshRenderer r)
        {
            if (_composed) return Composite;
            Composite = renderer.CompositeOf(r, out var chain);
            Chain = chain;
            _composed = true;
            return Composite;
        }

        /// <summary>Whether nothing drawing reads has changed since <see cref="Saw"/>.</summary>
        public bool Quiet(SceneRenderer owner, MeshRenderer r, EngineMaterial? material, int version, Transform? parent) =>
            ReferenceEquals(Owner, owner) && ReferenceEquals(Mesh, r.mesh) && ReferenceEquals(_material, material)
            && _materialVersion == version && _castShadows == r.castShadows && ReferenceEquals(Parent, parent)
            && (material is not null || _ownColor == r.color);

        public void Saw(MeshRenderer r, EngineMaterial? material, int version)
        {
            _material = material;
            _materialVersion = version;
            _ownColor = r.color;
            if (_castShadows != r.castShadows) Changes++;
            _castShadows = r.castShadows;
        }

        public void Set(EngineMesh? mesh, EngineTexture? textureAsset, Texture2D? texture, Core.Color emission, bool transparent, MeshLevels? levels)
        {
            Mesh = mesh;
            Texture = textureAsset;
            _texture = texture;
            Emission = emission;
            Transparent = transparent;
            Levels = levels;
            _grouped = false;
            Changes++;
        }

        public Group?[] GroupsFor(SceneRenderer renderer)
        {
            if (_grouped) return _groups;
            // The groups of a mesh's levels are one array for every renderer of that mesh and look (the family's).
            var levels = Levels!.Levels;
            var head = renderer.GroupFor(levels[0], _texture, Emission, Transparent);
            if (head.Family.Length != levels.Length)
            {
                var groups = new Group?[levels.Length];
                groups[0] = head;
                for (int i = 1; i < levels.Length; i++) groups[i] = renderer.GroupFor(levels[i], _texture, Emission, Transparent);
                Group.Join(groups);
            }
            _groups = head.Family;
            _grouped = true;
            return _groups;
        }
    }

    private void DrawGroup(Group g)
    {
        if (g.Transforms.Count == 0) return;
        var program = (g.Skinned ? _skinPrograms : _programs).For(g.Texture.Id != _white.Id, _shadowsThisFrame, g.Key.Mesh.Shading);
        if (g.Skinned) BindParts(program);
        _material.Shader = program.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = g.Texture;
        var e = g.Key.Emission;
        program.SetEmission(new Vector3(e.R, e.G, e.B));
        DrawInstances(g.Key.Mesh, _material, g.Transforms, g.TransformsAt);
    }

    /// <summary>Draws instances (each a world matrix with its colour in the fourth column): from the frame's upload
    /// where they are in it (<paramref name="uploadedAt"/>, their first instance there), else sent now.</summary>
    private void DrawInstances(GpuMesh mesh, RlMaterial material, List<Matrix4x4> transforms, int uploadedAt = -1)
    {
        var list = CollectionsMarshal.AsSpan(transforms);
        if (list.Length == 0) return;
        var range = uploadedAt >= 0 ? _frameRange : _instances.Add(list, atOnce: false);
        int first = Math.Max(uploadedAt, 0);
        int chunk = Math.Max(1, MaxInstancesPerDraw);
        for (int start = 0; start < list.Length; start += chunk)
        {
            int n = Math.Min(chunk, list.Length - start);
            InstanceBuffer.Draw(mesh.Mesh, material, range, first + start, n);
            DrawCalls++;
            DrawnTriangles += (long)mesh.Triangles * n;
        }
    }

    private void SetLight(Light? light, LightBox? shadow)
    {
        Vector3 dir, color, ambient;
        if (light is null)
        {
            // No sun in the scene: soft light from above and behind the camera, so that shapes still read.
            dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            color = new Vector3(0.5f);
            ambient = new Vector3(0.5f);
        }
        else
        {
            dir = Vector3.Normalize(light.Transform.Forward);
            color = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
            ambient = new Vector3(light.ambient.R, light.ambient.G, light.ambient.B);
        }
        _programs.SetLight(dir, color, ambient);
        _shadowsThisFrame = shadow is not null;
        var slot = new Texture2D { Id = 0, Width = ShadowMap.Size, Height = ShadowMap.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (shadow is { } box)
        {
            _programs.SetShadow(box.ViewProjection, 1f / ShadowMap.Size);
            slot.Id = _shadowMap.DepthTexture;
        }
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = slot;
        LightRigs(dir, color, ambient, shadow, slot);
    }

    /// <summary>Draws the casters' depth as the sun sees them.</summary>
    private void DrawShadowMap(LightBox box)
    {
        _shadowMap.Begin(box);
        var plain = _programs.Depth.Shader;
        foreach (var g in _drawList)
        {
            if (g.Casters.Count == 0) continue;
            _material.Shader = g.Skinned ? BindParts(_skinPrograms.Depth).Shader : plain;
            DrawInstances(g.Key.Mesh, _material, g.Casters, g.CastersAt);
        }
        ShadowMap.End();
    }

    /// <summary>The full mesh of an engine mesh (3D views in UI rects draw it whole).</summary>
    private GpuMesh? MeshFor(EngineMesh mesh) => LevelsFor(mesh)?.Full;

    private MeshLevels? LevelsFor(EngineMesh mesh)
    {
        if (mesh.Primitive != PrimitiveShape.None)
        {
            if (!_primitives.TryGetValue(mesh.Primitive, out var p))
                _primitives[mesh.Primitive] = p = MeshLevels.Upload(MeshData.Primitive(mesh.Primitive));
            return p;
        }
        if (_meshes.TryGetValue(mesh, out var loaded)) return loaded;
        MeshLevels? levels = null;
        var path = mesh.FilePath ?? "";
        if (!path.EndsWith(".obj", StringComparison.OrdinalIgnoreCase))
            _world.Log.Error($"mesh '{path}': only .obj mesh files can be drawn");
        else if (!_world.Assets.Source.TryReadText(path, out var text))
            _world.Log.Error($"mesh '{path}': file not found");
        else
        {
            try
            {
                levels = MeshLevels.Upload(MeshData.ReadObj(text, path));
            }
            catch (FormatException e)
            {
                _world.Log.Error($"mesh '{path}': {e.Message}");
            }
        }
        _meshes[mesh] = levels; // a mesh that failed is not tried again every frame
        return levels;
    }

    private Texture2D? TextureFor(EngineTexture texture) => LoadTexture(_world, _textures, texture.FilePath);

    internal static Texture2D? LoadTexture(World world, Dictionary<string, Texture2D?> cache, string path)
    {
        if (cache.TryGetValue(path, out var t)) return t;
        Texture2D? result = null;
        if (world.Assets.Source.TryReadBytes(path, out var bytes))
        {
            var image = Raylib.LoadImageFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes);
            if (Raylib.IsImageValid(image))
            {
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                result = tex;
            }
            else world.Log.Error($"texture '{path}' cannot be read");
            Raylib.UnloadImage(image);
        }
        else world.Log.Error($"texture '{path}' not found");
        cache[path] = result;
        return result;
    }

    public void Dispose()
    {
        DisposeViews();
        DisposeMerged();
        DisposeRigs();
        foreach (var m in _meshes.Values) m?.Dispose();
        foreach (var m in _primitives.Values) m.Dispose();
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _meshes.Clear();
        _primitives.Clear();
        _textures.Clear();
        // Unloading the material frees its maps and unloads what they hold unless it is raylib's own: the white
        // texture and the default shader go back in, the shadow map is the shadow map's to free.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _programs.Unload();
        _shadowMap.Dispose();
        _particles.Dispose();
        _instances.Dispose();
    }

    private readonly record struct GroupKey(GpuMesh Mesh, uint TextureId, Core.Color Emission, bool Transparent);

    private sealed class Group(GroupKey key, Texture2D texture)
    {
        public GroupKey Key { get; } = key;
        public Texture2D Texture { get; } = texture;
        public List<Matrix4x4> Transforms { get; } = new();
        public List<Matrix4x4> Casters { get; } = new();
        /// <summary>Where the frame's upload holds each list (its first instance there).</summary>
        public int TransformsAt, CastersAt;

        /// <summary>Units drawn whole: the mesh's parts take their matrices from the part texture.</summary>
        public bool Skinned { get; init; }

        /// <summary>The group of the full level of the same mesh, texture and look; it keeps the groups of all levels.</summary>
        public Group Head { get; private set; } = null!;
        public Group?[] Family { get; private set; } = [];
        /// <summary>Instances of the family offered this frame (on the full level's group), whether seen or not.</summary>
        public int Offered, OfferedAt = -1;

        /// <summary>Ties the groups of one mesh's levels together (the first is the full level's).</summary>
        public static void Join(Group?[] levels)
        {
            var head = levels[0]!;
            if (head.Family.Length == levels.Length) return;
            head.Family = [.. levels];
            foreach (var g in head.Family) g!.Head = head;
        }
    }
}
