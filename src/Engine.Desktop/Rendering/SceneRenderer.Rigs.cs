using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Transform = Ravelmoor.Engine.Core.Transform;
using EngineMesh = Ravelmoor.Engine.Rendering.Mesh;
using EngineTexture = Ravelmoor.Engine.Rendering.Texture;

namespace Ravelmoor.Engine.Desktop.Rendering;

// Units drawn whole. Everything a rig (an object with an animation player) shows is one mesh per texture, emission and
// shadow state, each vertex tagged with its part; every frame each part's world matrix and colour go into one float
// texture, four texels a part, and a unit is one instance that points at where its parts begin. On a software renderer
// an instance costs as much as dozens of triangles, so a crowd of raiders of ~30 parts each is a few draws of a few
// hundred instances instead of thousands.
//
// The combined mesh is made from what the parts are (mesh, texture, emission, shadow flag, in scene order) and shared
// by every unit made of the same, whatever their colours or pose: a side's colour or a posed arm costs nothing. A
// unit whose parts change (equipment switched, a flash's material) is matched again; one whose parts keep changing
// frame after frame, and see-through parts, are drawn the usual way. Levels of detail go by the unit's size on
// screen: each band of sizes has its own combined mesh, in which each part is at the level its share of the unit asks
// for and parts too small to show are left out.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>At most this many distinct unit looks are kept; units beyond it are drawn part by part.</summary>
    private const int MaxRigLooks = 256;

    /// <summary>A unit whose look changes in this many frames running is drawn part by part from then on.</summary>
    private const int RestlessRigAfter = 8;

    /// <summary>Size bands by the unit's shown radius: band 0 from <see cref="WholeFrom"/> pixels (every part in
    /// full), then halving down to the last band, below which a unit is not drawn.</summary>
    private const int Bands = 12;
    private const float WholeFrom = 1024f;

    private MeshPrograms _skinPrograms = null!;
    private uint _partTexture;
    private int _partRows;
    private float[] _partData = new float[SkinShaders.TextureWidth * 4 * 16];
    private int _partTexels;

    private readonly Dictionary<SceneObject, Rig> _rigs = new();
    private readonly List<Rig> _rigsLive = new();
    private readonly List<Rig> _rigsWritten = new();
    private readonly List<MeshRenderer> _loose = new();
    private bool _regroup;
    private int _groupedAt = -1;
    private RigWriter _rigWriter = null!;
    private readonly List<Rig> _rigPool = new();
    private readonly List<SceneObject> _goneRigs = new();
    private readonly Dictionary<RigKey, RigLook> _rigLooks = new();
    private readonly List<RigLook> _offeredLooks = new();
    private readonly RigKey _rigLookup = new();

    /// <summary>Draw each unit as one instance (needs <see cref="MergeParts"/>; off: the way parts are drawn otherwise).</summary>
    public bool WholeUnits { get; set; } = true;

    /// <summary>Units drawn as one instance last frame.</summary>
    public int WholeUnitsDrawn { get; private set; }

    private void InitRigs()
    {
        _skinPrograms = new MeshPrograms(SkinShaders.Main);
        BindParts(_skinPrograms.For(MeshVariant.None)); // compiled here, not mid-frame, when the source is wrong
        _rigWriter = new RigWriter(this);
    }

    /// <summary>Points a unit program's part sampler at its material slot (slot 2; the part texture rides there).</summary>
    private static MeshProgram BindParts(MeshProgram program)
    {
        ref int loc = ref program.Shader.Locs[(int)ShaderLocationIndex.MapNormal];
        if (loc <= 0) loc = Raylib.GetShaderLocation(program.Shader, "partMatrices");
        return program;
    }

    private void DisposeRigs()
    {
        foreach (var look in _rigLooks.Values) look.Dispose();
        _rigLooks.Clear();
        _rigs.Clear();
        // Unloading the shared material frees its maps' textures: the part texture is ours to free.
        _material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        if (_partTexture != 0) Rlgl.UnloadTexture(_partTexture);
        _partTexture = 0;
        _skinPrograms.Unload();
    }

    /// <summary>The units' programs take the light the plain ones do.</summary>
    private void LightRigs(Vector3 dir, Vector3 color, Vector3 ambient, LightBox? shadow, Texture2D shadowSlot)
    {
        _ = shadowSlot;
        _skinPrograms.SetLight(dir, color, ambient);
        if (shadow is { } box) _skinPrograms.SetShadow(box.ViewProjection, 1f / ShadowMap.Size);
    }

    /// <summary>A renderer's slot: one of a renderer that left the world where there is one (a replacement unit then
    /// makes none), else a new one.</summary>
    private Slot NewSlot(Transform? parent, Rig? rig, long order)
    {
        Slot? slot = null;
        var left = _scene.LeftSlots;
        while (slot is null && left.Count > 0)
        {
            slot = left[^1] as Slot;
            left.RemoveAt(left.Count - 1);
            if (slot is not null && !ReferenceEquals(slot.Owner, this)) slot = null;
        }
        slot ??= new Slot();
        slot.Reset(this, parent, rig, order);
        return slot;
    }

    /// <summary>The rig a renderer is drawn with: that of its nearest object with an animation player.</summary>
    private Rig? RigOf(MeshRenderer r)
    {
        if (!MergeParts || !WholeUnits) return null;
        for (var t = r.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<AnimationPlayer>() is null) continue;
            if (!_rigs.TryGetValue(t.Object, out var rig))
            {
                // A replacement unit takes the records of one that is gone, where there is one.
                if (_rigPool.Count == 0) ForgetGoneRigs();
                if (_rigPool.Count > 0)
                {
                    rig = _rigPool[^1];
                    _rigPool.RemoveAt(_rigPool.Count - 1);
                    rig.Reset(t);
                }
                else
                {
                    rig = new Rig(t);
                    // Room for every unit to be gone at once, made with the unit rather than when units fall.
                    _goneRigs.EnsureCapacity(_rigs.Count + 1);
                    _rigPool.EnsureCapacity(_rigs.Count + 1);
                }
                _rigs[t.Object] = rig;
            }
            return rig;
        }
        return null;
    }

    /// <summary>Draws this frame's units: whole where their look can be had, else part by part. Each unit's parts
    /// are checked and written on the simulation threads (a unit's transforms are its own; everything above the
    /// units is brought up to date first, so the threads only read it); what draws is then picked in unit order.</summary>
    private void DrawRigs(in Frustum frustum, LightBox? shadow, float pixelsAtOne, float nearClip)
    {
        const float texelsPerUnit = ShadowMap.Size / (2f * ShadowMap.HalfSize);
        _partTexels = 0;
        WholeUnitsDrawn = 0;
        _rigsWritten.Clear();
        foreach (var rig in _rigsLive)
        {
            var look = rig.Look;
            if (rig.Stamp == _frame || look is null)
            {
                // Sorted anew this frame (or without a look): match its parts against what they were.
                look = LookFor(rig);
                if (look is null)
                {
                    DrawRigLoose(rig, frustum, shadow, pixelsAtOne, nearClip);
                    continue;
                }
            }
            rig.At = _partTexels;
            _partTexels += rig.Entries * 4;
            rig.Dirty = false;
            _ = rig.Root?.LocalToWorld;
            _rigsWritten.Add(rig);
        }
        if (_partTexels * 4 > _partData.Length) Array.Resize(ref _partData, Math.Max(_partData.Length * 2, _partTexels * 4));
        _world.ForRanges(_rigWriter, _rigsWritten.Count, 16);

        foreach (var rig in _rigsWritten)
        {
            if (rig.Dirty && !Rewrite(rig))
            {
                DrawRigLoose(rig, frustum, shadow, pixelsAtOne, nearClip);
                continue;
            }
            var look = rig.Look!;
            if (look.OfferedAt != _frame)
            {
                look.OfferedAt = _frame;
                look.Offered = 0;
                _offeredLooks.Add(look);
            }
            look.Offered++;
            int band = -1;
            if (frustum.MaySee(rig.Center, rig.Radius, out var depth)) band = BandFor(rig.Radius * pixelsAtOne / MathF.Max(depth, nearClip));
            else Culled++;
            int castBand = shadow is { } box && box.MayHold(rig.Center, rig.Radius) ? BandFor(rig.Radius * texelsPerUnit) : -1;
            var view = band >= 0 ? look.ViewAt(this, band) : null;
            var cast = castBand >= 0 ? look.CastAt(this, castBand) : null;
            var m = new Matrix4x4 { M11 = rig.At };
            if (view is not null)
            {
                foreach (var g in view) Touch(g).Transforms.Add(m);
                DrawnObjects++;
                WholeUnitsDrawn++;
            }
            if (cast is not null)
                foreach (var g in cast) Touch(g).Casters.Add(m);
        }
        // Room in every band's groups for every unit of the look offered this frame, so that units moving between
        // bands grow no list in steady play.
        foreach (var look in _offeredLooks) look.Reserve(look.Offered);
        _offeredLooks.Clear();
        if (_frame % 300 == 299) ForgetGoneRigs();
    }

    /// <summary>A unit one of whose parts changed: its slots are brought up to date and its look matched again; false
    /// when it is to be drawn part by part this frame (a part left it or turned see-through: it is sorted anew next frame).</summary>
    private bool Rewrite(Rig rig)
    {
        for (int i = 0; i < rig.Count; i++)
        {
            var r = rig.Parts[i];
            if (r.mesh is null)
            {
                _regroup = true;
                return false;
            }
            var slot = SlotFor(r);
            rig.Slots[i] = slot;
            if (!ReferenceEquals(slot.Rig, rig) || slot.Transparent || slot.Levels is null)
            {
                _regroup = true;
                return false;
            }
        }
        if (LookFor(rig) is null) return false;
        rig.At = _partTexels;
        _partTexels += rig.Entries * 4;
        if (_partTexels * 4 > _partData.Length) Array.Resize(ref _partData, Math.Max(_partData.Length * 2, _partTexels * 4));
        WriteParts(rig);
        return true;
    }

    private void DrawRigLoose(Rig rig, in Frustum frustum, LightBox? shadow, float pixelsAtOne, float nearClip)
    {
        // Found restless: its parts go to the plain list at the next sorting.
        if (rig.Restless) _regroup = true;
        for (int i = 0; i < rig.Count; i++)
        {
            var r = rig.Parts[i];
            if (r.mesh is null) continue;
            var slot = SlotFor(r);
            rig.Slots[i] = slot;
            if (slot.Levels is not null) DrawLoose(r, slot, frustum, shadow, pixelsAtOne, nearClip);
        }
    }

    /// <summary>Checks and writes the parts of units [start, end) of this frame's list.</summary>
    private sealed class RigWriter(SceneRenderer owner) : IRangeWork
    {
        public void Run(int start, int end)
        {
            var rigs = owner._rigsWritten;
            for (int i = start; i < end; i++)
            {
                var rig = rigs[i];
                rig.Dirty = !owner.Quiet(rig);
                if (!rig.Dirty) owner.WriteParts(rig);
            }
        }
    }

    /// <summary>Whether nothing drawing reads changed on any of the unit's parts since their slots last looked.</summary>
    private bool Quiet(Rig rig)
    {
        for (int i = 0; i < rig.Count; i++)
        {
            var r = rig.Parts[i];
            var material = r.material;
            if (!rig.Slots[i].Quiet(this, r, material, material?.Version ?? 0, r.Transform.Parent) || !rig.Holds(i)) return false;
        }
        return true;
    }

    /// <summary>The band of a unit whose radius shows <paramref name="shown"/> pixels (or texels); -1: too small.</summary>
    private static int BandFor(float shown)
    {
        if (shown >= WholeFrom) return 0;
        if (!(shown >= WholeFrom / (1 << (Bands - 1)))) return -1;
        return Math.Clamp(10 - MathF.ILogB(shown), 1, Bands - 1);
    }

    /// <summary>The size a band's parts are picked for: the middle of its range (by ratio).</summary>
    private static float BandSize(int band) => band == 0 ? float.PositiveInfinity : WholeFrom / (1 << band) * MathF.Sqrt(2f);

    /// <summary>Writes the unit's parts' matrices and colours into the part texture at its place there, and finds
    /// where the unit is: the box of its parts' places, grown by the farthest a part's mesh reaches from its place.</summary>
    private void WriteParts(Rig rig)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        fixed (float* data = _partData)
        {
            var p = data + rig.At * 4;
            for (int i = 0; i < rig.Count; i++, p += 16)
            {
                var r = rig.Parts[i];
                var m = r.Transform.LocalToWorld;
                var c = r.DrawColor;
                p[0] = m.M11; p[1] = m.M12; p[2] = m.M13; p[3] = c.R;
                p[4] = m.M21; p[5] = m.M22; p[6] = m.M23; p[7] = c.G;
                p[8] = m.M31; p[9] = m.M32; p[10] = m.M33; p[11] = c.B;
                p[12] = m.M41; p[13] = m.M42; p[14] = m.M43; p[15] = c.A;
                var at = new Vector3(m.M41, m.M42, m.M43);
                min = Vector3.Min(min, at);
                max = Vector3.Max(max, at);
            }
            // Each stack of rigid parts drawn as one: its top's matrix, in white (its colours are in its vertices).
            var tops = rig.StackTops;
            for (int s = 0; s < rig.StackCount; s++, p += 16)
            {
                var m = rig.Parts[tops[s]].Transform.LocalToWorld;
                p[0] = m.M11; p[1] = m.M12; p[2] = m.M13; p[3] = 1;
                p[4] = m.M21; p[5] = m.M22; p[6] = m.M23; p[7] = 1;
                p[8] = m.M31; p[9] = m.M32; p[10] = m.M33; p[11] = 1;
                p[12] = m.M41; p[13] = m.M42; p[14] = m.M43; p[15] = 1;
            }
        }
        rig.Center = (min + max) * 0.5f;
        rig.Radius = Vector3.Distance(min, max) * 0.5f + rig.Look!.Reach;
    }

    /// <summary>Sends this frame's part matrices, once, before anything is drawn.</summary>
    private void UploadPartMatrices()
    {
        if (_partTexels == 0) return;
        int width = SkinShaders.TextureWidth;
        int rows = (_partTexels + width - 1) / width;
        if (rows > _partRows || _partTexture == 0)
        {
            if (_partTexture != 0) Rlgl.UnloadTexture(_partTexture);
            _partRows = Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)rows));
            if (_partData.Length < _partRows * width * 4) Array.Resize(ref _partData, _partRows * width * 4);
            fixed (float* data = _partData) _partTexture = Rlgl.LoadTexture(data, width, _partRows, PixelFormat.UncompressedR32G32B32A32, 1);
            _material.Maps[(int)MaterialMapIndex.Normal].Texture = new Texture2D { Id = _partTexture, Width = width, Height = _partRows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        }
        else
        {
            fixed (float* data = _partData) Rlgl.UpdateTexture(_partTexture, 0, 0, width, rows, PixelFormat.UncompressedR32G32B32A32, data);
        }
    }

    /// <summary>The combined look for what the unit's parts are now; null when it cannot be had.</summary>
    private RigLook? LookFor(Rig rig)
    {
        // Parts come in the order of the renderer list, which stays from frame to frame; only when they do not match
        // are they put in scene order and matched again.
        bool same = rig.Matches(out bool moved);
        if (!same && !moved)
        {
            rig.SortParts();
            same = rig.Matches(out moved);
        }
        if (same && rig.Look is not null) return rig.Look;
        if (!same)
        {
            rig.ChangedStreak = rig.LastChange == _frame - 1 ? rig.ChangedStreak + 1 : 1;
            rig.LastChange = _frame;
            // Parts moving under their stack's top frame after frame: the stacks are not drawn as one from then on.
            if (moved && rig.ChangedStreak >= RestlessMovingAfter) rig.StacksOff = true;
            else if (rig.ChangedStreak >= RestlessRigAfter)
            {
                rig.Restless = true;
                return rig.Look = null;
            }
            rig.Remember();
        }
        rig.FillKey(_rigLookup);
        if (!_rigLooks.TryGetValue(_rigLookup, out var look))
        {
            if (_rigLooks.Count >= MaxRigLooks) return rig.Look = null;
            var key = _rigLookup.Copy();
            look = BuildLook(key, rig);
            _rigLooks[key] = look;
        }
        return rig.Look = look;
    }

    private RigLook BuildLook(RigKey key, Rig rig)
    {
        var parts = key.Span;
        var levels = new MeshLevels?[parts.Length];
        var shares = new float[parts.Length];
        // How far each part's mesh reaches from its place, and what share of the unit's size it is, from this unit.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float reach = 0;
        var radii = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            levels[i] = LevelsFor(parts[i].Mesh);
            var m = rig.Parts[i].Transform.LocalToWorld;
            var p = m.Translation;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if (levels[i] is not { } l) continue;
            var (c, r) = Frustum.WorldSphere(l.Full.BoundsCenter, l.Full.BoundsRadius, m);
            radii[i] = r;
            reach = MathF.Max(reach, Vector3.Distance(c, p) + r);
        }
        float whole = Vector3.Distance(min, max) * 0.5f + reach;
        for (int i = 0; i < parts.Length; i++) shares[i] = whole > 0 ? radii[i] / whole : 1;

        // Stacks: the share of the whole stack (all its parts merged in its top's space).
        var stacks = new List<RigLook.Stack>();
        for (int t = 0; t < parts.Length; t++)
        {
            if (parts[t].Top != t) continue;
            var members = new List<int>();
            var merged = new MeshData { Colors = new List<Vector4>() };
            for (int i = 0; i < parts.Length; i++)
            {
                if (parts[i].Top != t) continue;
                members.Add(i);
                if (levels[i] is { } l) Append(merged, l.Data, parts[i].Place, parts[i].Color);
            }
            var upload = merged.TriangleCount > 0 ? merged : null;
            float share = 0;
            if (upload is not null)
            {
                var bmin = new Vector3(float.MaxValue);
                var bmax = new Vector3(float.MinValue);
                foreach (var q in merged.Positions)
                {
                    bmin = Vector3.Min(bmin, q);
                    bmax = Vector3.Max(bmax, q);
                }
                var (_, r) = Frustum.WorldSphere((bmin + bmax) * 0.5f, Vector3.Distance(bmin, bmax) * 0.5f, rig.Parts[t].Transform.LocalToWorld);
                share = whole > 0 ? r / whole : 1;
            }
            stacks.Add(new RigLook.Stack(t, [.. members], share));
        }

        // One sub-mesh per texture, emission and shadow flag.
        var subs = new List<RigLook.Sub>();
        var done = new bool[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (done[i] || levels[i] is null) continue;
            var members = new List<int>();
            for (int j = i; j < parts.Length; j++)
                if (!done[j] && levels[j] is not null && parts[i].SameLook(parts[j]))
                {
                    done[j] = true;
                    members.Add(j);
                }
            var texture = parts[i].Texture is not null ? TextureFor(parts[i].Texture!) : null;
            subs.Add(new RigLook.Sub([.. members], texture, parts[i].Emission, parts[i].CastsShadows));
        }
        return new RigLook(key, levels, shares, reach, [.. stacks], [.. subs]);
    }

    private void ForgetGoneRigs()
    {
        _goneRigs.Clear();
        foreach (var (o, _) in _rigs) if (o.IsRemoved) _goneRigs.Add(o);
        foreach (var o in _goneRigs)
        {
            _rigs.Remove(o, out var rig);
            rig!.Reset(null);
            _rigPool.Add(rig);
        }
    }

    /// <summary>A unit drawn whole: its parts this frame and what they were when last matched.</summary>
    private sealed class Rig(Transform? root) : PartList<Rig>(32)
    {
        public Transform? Root { get; private set; } = root;
        /// <summary>The sorting that put the unit on the list of units (see SceneRenderer's <c>_listing</c>).</summary>
        public int Listed = -1;
        /// <summary>Where its first part is in the active list (while sorting changes in).</summary>
        public int FirstIndex;
        public RigLook? Look;
        public bool Restless;
        public int ChangedStreak, LastChange = int.MinValue;

        /// <summary>This frame: where its parts begin in the part texture, where it is, and whether a part changed.</summary>
        public int At;
        public Vector3 Center;
        public float Radius;
        public bool Dirty;
        private MeshRenderer[] _was = new MeshRenderer[32];
        private int[] _changes = new int[32];
        private int _wasCount = -1;

        // Stacks of rigid parts (a head with its features), as remembered: each part's stack top (-1: none), the
        // transforms from it up to the top with their versions, and its colour (stacks are drawn with theirs baked in).
        public bool StacksOff;
        private int[] _top = new int[32];
        private Transform[][] _chain = new Transform[32][];
        private int[][] _chainVersions = new int[32][];
        private Core.Color[] _colors = new Core.Color[32];
        public int[] StackTops = new int[8];
        public int StackCount;

        /// <summary>Texture entries: one per part, then one per stack.</summary>
        public int Entries => Count + StackCount;

        public void Reset(Transform? root)
        {
            Root = root;
            Array.Clear(Parts);
            Array.Clear(Slots);
            Array.Clear(_was);
            Count = 0;
            Stamp = -1;
            Listed = -1;
            Look = null;
            Restless = false;
            ChangedStreak = 0;
            LastChange = int.MinValue;
            _wasCount = -1;
            StacksOff = false;
            StackCount = 0;
        }

        /// <summary>Whether the same renderers come with the same looks as when last remembered: the slots' change
        /// counts stand for everything else but the colours and places of stacked parts; <paramref name="moved"/>
        /// tells that a stacked part moved under its top.</summary>
        public bool Matches(out bool moved)
        {
            moved = false;
            if (Count != _wasCount) return false;
            for (int i = 0; i < Count; i++)
            {
                if (!ReferenceEquals(Parts[i], _was[i]) || Slots[i].Changes != _changes[i]) return false;
                if (_top[i] < 0) continue;
                if (!HoldsPlace(i))
                {
                    moved = true;
                    return false;
                }
                if (Parts[i].DrawColor != _colors[i]) return false;
            }
            return true;
        }

        /// <summary>Whether part <paramref name="i"/>, if stacked, keeps its place under its top and its colour.</summary>
        public bool Holds(int i) => _top[i] < 0 || (HoldsPlace(i) && Parts[i].DrawColor == _colors[i]);

        private bool HoldsPlace(int i)
        {
            var chain = _chain[i];
            var versions = _chainVersions[i];
            for (int k = 0; k < chain.Length; k++)
                if (chain[k].LocalVersion != versions[k]) return false;
            return true;
        }

        public void Remember()
        {
            if (_was.Length < Count)
            {
                int n = Parts.Length;
                _was = new MeshRenderer[n];
                _changes = new int[n];
                _top = new int[n];
                _chain = new Transform[n][];
                _chainVersions = new int[n][];
                _colors = new Core.Color[n];
            }
            for (int i = 0; i < Count; i++)
            {
                _was[i] = Parts[i];
                _changes[i] = Slots[i].Changes;
                _top[i] = -1;
            }
            for (int i = Count; i < _was.Length; i++) _was[i] = null!;
            _wasCount = Count;
            StackCount = 0;
            if (StacksOff) return;
            var path = PathScratch;
            for (int i = 0; i < Count; i++)
            {
                // The top of the part's stack: up while the parent draws too, with no plain object between.
                path.Clear();
                var t = Parts[i].Transform;
                while (t.Parent is { } parent && parent.Object.GetComponent<MeshRenderer>() is not null)
                {
                    path.Add(t);
                    t = parent;
                }
                if (path.Count == 0) continue;
                int top = Array.IndexOf(Parts, t.Object.GetComponent<MeshRenderer>(), 0, Count);
                if (top < 0) continue;
                _top[i] = top;
                // Arrays of the right length are kept (a flash's material swap, a unit taking a gone one's records).
                if (_chain[i] is not { } chain || chain.Length != path.Count)
                {
                    _chain[i] = [.. path];
                    _chainVersions[i] = new int[path.Count];
                }
                else path.CopyTo(chain);
                for (int k = 0; k < path.Count; k++) _chainVersions[i][k] = path[k].LocalVersion;
                if (_top[top] != top)
                {
                    _top[top] = top;
                    _chain[top] = [];
                    _chainVersions[top] = [];
                }
            }
            for (int i = 0; i < Count; i++)
            {
                if (_top[i] < 0) continue;
                _colors[i] = Parts[i].DrawColor;
                if (_top[i] != i) continue;
                if (StackCount == StackTops.Length) Array.Resize(ref StackTops, StackCount * 2);
                StackTops[StackCount++] = i;
            }
        }

        private static readonly List<Transform> PathScratch = new();

        public void FillKey(RigKey key)
        {
            key.Reset(Count);
            for (int i = 0; i < Count; i++)
            {
                var s = Slots[i];
                var part = new RigKey.Part(s.Mesh!, s.Texture, s.Emission, Parts[i].castShadows && Parts[i].DrawColor.A > 0.5f, _top[i], default, default);
                if (_top[i] >= 0)
                {
                    var place = Matrix4x4.Identity;
                    foreach (var t in _chain[i]) place *= Transform.LocalMatrix(t.LocalPosition, t.LocalRotation, t.LocalScale);
                    part = part with { Place = place, Color = _colors[i] };
                }
                key.Parts[i] = part;
            }
            key.Seal();
        }
    }

    /// <summary>What a unit's parts are by content, in scene order. One key is reused for looking up; a copy is kept
    /// for each look made.</summary>
    private sealed class RigKey : IEquatable<RigKey>
    {
        private Part[] _parts = new Part[32];
        private int _count, _hash;

        public Part[] Parts => _parts;
        public ReadOnlySpan<Part> Span => _parts.AsSpan(0, _count);

        public void Reset(int count)
        {
            if (_parts.Length < count) _parts = new Part[Math.Max(count, _parts.Length * 2)];
            _count = count;
        }

        public void Seal()
        {
            var h = new HashCode();
            foreach (var p in Span) h.Add(p);
            _hash = h.ToHashCode();
        }

        public RigKey Copy() => new() { _parts = Span.ToArray(), _count = _count, _hash = _hash };

        /// <param name="Top">The part's stack top (itself for a top), -1 for a part on its own; a stacked part's place
        /// under the top and its colour count too.</param>
        public readonly record struct Part(EngineMesh Mesh, EngineTexture? Texture, Core.Color Emission, bool CastsShadows, int Top, Matrix4x4 Place, Core.Color Color)
        {
            public bool SameLook(in Part o) => ReferenceEquals(Texture, o.Texture) && Emission == o.Emission && CastsShadows == o.CastsShadows;
        }

        public bool Equals(RigKey? other) => other is not null && _hash == other._hash && Span.SequenceEqual(other.Span);
        public override bool Equals(object? obj) => Equals(obj as RigKey);
        public override int GetHashCode() => _hash;
    }

    /// <summary>The combined meshes of one unit look: for each size band, one per texture, emission and shadow flag;
    /// made the first time a unit of the look shows in that band. Parts on their own are each at the level their
    /// share of the unit asks for; a stack of rigid parts shown smaller than full size is merged in its top's space
    /// and made coarser as a whole (its tiny features fold into it), drawn with the stack's own texture entry.</summary>
    private sealed class RigLook(RigKey key, MeshLevels?[] levels, float[] shares, float reach, RigLook.Stack[] stacks, RigLook.Sub[] subs) : IDisposable
    {
        private readonly Group[]?[] _view = new Group[]?[Bands];
        private readonly Group[]?[] _cast = new Group[]?[Bands];
        private readonly List<GpuMesh> _meshes = new();

        /// <summary>The farthest a part's mesh reaches from its part's place.</summary>
        public float Reach { get; } = reach;
        public int Offered, OfferedAt = -1;

        public sealed record Sub(int[] Parts, Texture2D? Texture, Core.Color Emission, bool CastsShadows);
        public sealed record Stack(int Top, int[] Members, float Share);

        public Group[]? ViewAt(SceneRenderer renderer, int band) => Empty(_view[band] ??= Build(renderer, band, MeshLevels.HiddenBelow, false));
        public Group[]? CastAt(SceneRenderer renderer, int band) => Empty(_cast[band] ??= Build(renderer, band, MeshLevels.NoShadowBelow, true));

        private static Group[]? Empty(Group[] groups) => groups.Length == 0 ? null : groups;

        private Group[] Build(SceneRenderer renderer, int band, float hiddenBelow, bool casters)
        {
            float size = BandSize(band);
            var parts = key.Span;
            int count = parts.Length;
            var groups = new List<Group>();
            // Each stack's size class at this band: 0 (or a band where the unit shows whole) draws its parts one by one.
            var stackClass = new int[count];
            // A stack is as coarse as its top part alone would be: its smaller parts are what merging folds away.
            foreach (var st in stacks)
                stackClass[st.Top] = band == 0 ? 0 : Math.Max(MeshLevels.ClassFor(size * st.Share, hiddenBelow), MeshLevels.ClassFor(size * shares[st.Top], hiddenBelow));
            foreach (var sub in subs)
            {
                if (casters && !sub.CastsShadows) continue;
                // Parts with hard edges and round ones apart: the plain stages light the first per vertex.
                var flat = (Data: new MeshData { Colors = new List<Vector4>() }, PartOf: new List<int>());
                var round = (Data: new MeshData { Colors = new List<Vector4>() }, PartOf: new List<int>());
                void Add(MeshData piece, int entry)
                {
                    var (data, partOf) = (MeshShaders.ShadingOf(piece.Normals, null, piece.Indices) & MeshVariant.Smooth) == 0 ? flat : round;
                    int start = data.Positions.Count;
                    for (int v = 0; v < piece.Positions.Count; v++)
                    {
                        data.AddVertex(piece.Positions[v], piece.Normals[v], piece.TexCoords[v], piece.Colors?[v] ?? Vector4.One);
                        partOf.Add(entry);
                    }
                    foreach (int i in piece.Indices) data.Indices.Add(start + i);
                }
                foreach (int k in sub.Parts)
                {
                    int top = parts[k].Top;
                    if (top >= 0 && stackClass[top] != 0) continue; // drawn with its stack below
                    var l = levels[k]!;
                    int level = band == 0 ? 0 : l.LevelFor(size * shares[k], hiddenBelow);
                    if (level >= 0) Add(l.LevelData[level], k);
                }
                for (int s = 0; s < stacks.Length; s++)
                {
                    var st = stacks[s];
                    int sizeClass = stackClass[st.Top];
                    if (sizeClass <= 0) continue;
                    var merged = new MeshData { Colors = new List<Vector4>() };
                    foreach (int k in st.Members)
                        if (Array.IndexOf(sub.Parts, k) >= 0 && levels[k] is { } l) Append(merged, l.Data, parts[k].Place, parts[k].Color);
                    if (merged.TriangleCount > 0) Add(MeshLevels.ForClass(merged, sizeClass), count + s);
                }
                foreach (var (data, partOf) in (ReadOnlySpan<(MeshData, List<int>)>)[flat, round])
                {
                    if (data.TriangleCount == 0) continue;
                    var mesh = GpuMesh.Upload(data, partOf);
                    _meshes.Add(mesh);
                    var g = renderer.GroupFor(mesh, sub.Texture, sub.Emission, false, skinned: true);
                    g.Transforms.EnsureCapacity(WithRoom(Offered));
                    g.Casters.EnsureCapacity(WithRoom(Offered));
                    groups.Add(g);
                }
            }
            return [.. groups];
        }

        /// <summary>Room for <paramref name="n"/> units, and a quarter more, in every group made so far.</summary>
        public void Reserve(int n)
        {
            n = WithRoom(n);
            foreach (var set in _view)
                if (set is not null)
                    foreach (var g in set) g.Transforms.EnsureCapacity(n);
            foreach (var set in _cast)
                if (set is not null)
                    foreach (var g in set) g.Casters.EnsureCapacity(n);
        }

        public void Dispose()
        {
            foreach (var m in _meshes) m.Dispose();
            _meshes.Clear();
        }
    }
}
