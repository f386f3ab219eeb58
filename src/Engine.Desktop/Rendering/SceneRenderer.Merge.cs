using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using Transform = Ravelmoor.Engine.Core.Transform;
using EngineMesh = Ravelmoor.Engine.Rendering.Mesh;
using EngineTexture = Ravelmoor.Engine.Rendering.Texture;

namespace Ravelmoor.Engine.Desktop.Rendering;

// Rigid parts drawn as one mesh. A character's head is a sphere with eyes, ears, nose and hair as child objects of it,
// a body or a weapon likewise: parts that never move against each other. Each such stack of mesh objects (an object
// with a renderer and the renderer objects hanging from it without a plain object between) is a composite, drawn as one
// merged mesh per texture and emission with the top object's transform. On a software renderer every instance costs
// about as much as dozens of triangles, so a soldier of 33 parts draws as 17.
//
// The merged mesh is made from what the parts are (mesh, colour, place under the top object) and shared by every
// composite made of the same: all raiders with the same equipment draw with one mesh, and stay one instanced draw. A
// composite whose parts change (equipment switched, a flash of colour, a part moved under its parent) is matched again
// that frame; one whose parts keep changing frame after frame is drawn part by part instead.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>At most this many distinct merged meshes are kept; composites beyond it are drawn part by part.</summary>
    private const int MaxMerged = 512;

    /// <summary>A composite whose parts move under its top in this many frames running, or change their look in
    /// <see cref="RestlessLookAfter"/> frames running, is drawn part by part from then on. A unit's first frames
    /// (side colours, equipment put on) and a hit's flash change looks a frame or two at a time.</summary>
    private const int RestlessMovingAfter = 3;
    private const int RestlessLookAfter = 8;

    private readonly Dictionary<SceneObject, Composite> _composites = new();
    private readonly List<Composite> _touched = new();
    private readonly Dictionary<MergeKey, Merged> _merged = new();
    private readonly MergeKey _lookup = new();
    private readonly List<SceneObject> _goneAnchors = new();
    private int _frame;
    private readonly List<Transform> _pathScratch = new();

    /// <summary>Merge rigid parts into one mesh (off: every renderer is drawn on its own, for comparison).</summary>
    public bool MergeParts { get; set; } = true;

    /// <summary>The composite a renderer belongs to: the one of the topmost object of its stack of renderer objects;
    /// null for a renderer alone in its stack.</summary>
    private Composite? CompositeOf(MeshRenderer r, out Transform[] chain)
    {
        chain = [];
        if (!MergeParts) return null;
        var top = r.Transform;
        var path = _pathScratch;
        path.Clear();
        while (top.Parent is { } parent && parent.Object.GetComponent<MeshRenderer>() is not null)
        {
            path.Add(top);
            top = parent;
        }
        bool alone = path.Count == 0 && !HasRendererChild(top);
        if (alone) return null;
        chain = [.. path];
        if (!_composites.TryGetValue(top.Object, out var composite))
            _composites[top.Object] = composite = new Composite(top);
        return composite;
    }

    private static bool HasRendererChild(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Object.GetComponent<MeshRenderer>() is not null) return true;
        return false;
    }

    /// <summary>Draws this frame's composites: merged where their parts match a merged mesh, else part by part.</summary>
    private void DrawComposites(in Frustum frustum, LightBox? shadow, float pixelsAtOne, float nearClip)
    {
        foreach (var c in _touched)
        {
            var merged = c.Count > 1 && !c.Restless ? MergedFor(c) : null;
            if (merged is null)
            {
                for (int i = 0; i < c.Count; i++) DrawSingle(c.Parts[i], c.Slots[i], frustum, shadow, pixelsAtOne, nearClip);
                continue;
            }
            var m = c.Top.LocalToWorld;
            foreach (var sub in merged.Subs)
                DrawInstance(sub.Levels, sub.GroupAt(this), m, Core.Color.White, sub.CastsShadows, frustum, shadow, pixelsAtOne, nearClip);
        }
        _touched.Clear();
        if (++_frame % 300 == 0) ForgetGoneComposites();
    }

    /// <summary>The merged mesh for what the composite's parts are now; null when it cannot be had.</summary>
    private Merged? MergedFor(Composite c)
    {
        // Parts come in the order of the renderer list, which stays from frame to frame; only when they do not match
        // are they put in scene order (as remembered) and matched again.
        bool same = c.Matches(out var changedChain);
        if (!same && !changedChain)
        {
            c.SortParts();
            same = c.Matches(out changedChain);
        }
        if (same && c.Merged is not null) return c.Merged;
        if (!same)
        {
            c.ChangedStreak = c.LastChange == _frame - 1 ? c.ChangedStreak + 1 : 1;
            c.LastChange = _frame;
            // Parts moving under their parent, or changing look, frame after frame (a spinning part, a pulsing
            // colour): merging them would make a mesh a frame.
            if (c.ChangedStreak >= (changedChain ? RestlessMovingAfter : RestlessLookAfter))
            {
                c.Restless = true;
                return null;
            }
            c.Remember();
            // A part that just moved is drawn on its own until it holds still for a frame, so that a moving part
            // makes no merged mesh before it is found restless.
            if (changedChain)
            {
                c.Merged = null;
                return null;
            }
        }
        c.FillKey(_lookup);
        if (!_merged.TryGetValue(_lookup, out var merged))
        {
            if (_merged.Count >= MaxMerged) return c.Merged = null;
            var key = _lookup.Copy();
            merged = Merge(key);
            _merged[key] = merged;
        }
        return c.Merged = merged;
    }

    /// <summary>Builds the merged meshes of a set of parts: one per texture, emission, see-through and shadow state.</summary>
    private Merged Merge(MergeKey key)
    {
        var subs = new List<Merged.Sub>();
        var parts = key.Span;
        var done = new bool[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (done[i]) continue;
            var first = parts[i];
            var data = new MeshData { Colors = new List<Vector4>() };
            for (int j = i; j < parts.Length; j++)
            {
                var p = parts[j];
                if (done[j] || !first.SameLook(p)) continue;
                done[j] = true;
                if (LevelsFor(p.Mesh) is { } levels) Append(data, levels.Data, p.Place, p.Color);
            }
            if (data.TriangleCount == 0) continue;
            var texture = first.Texture is not null ? TextureFor(first.Texture) : null;
            subs.Add(new Merged.Sub(MeshLevels.Upload(data), texture, first.Emission, first.Transparent, first.CastsShadows));
        }
        return new Merged([.. subs]);
    }

    /// <summary>Adds a part's triangles placed under the top object, in its colour.</summary>
    private static void Append(MeshData into, MeshData part, in Matrix4x4 place, Core.Color color)
    {
        int at = into.Positions.Count;
        Matrix4x4.Invert(place, out var inverse);
        var normals = Matrix4x4.Transpose(inverse);
        var c = new Vector4(color.R, color.G, color.B, color.A);
        for (int v = 0; v < part.Positions.Count; v++)
        {
            var n = Vector3.TransformNormal(part.Normals[v], normals);
            into.AddVertex(Vector3.Transform(part.Positions[v], place), n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY, part.TexCoords[v], c);
        }
        // A mirroring place turns the winding over; put it back so the outside stays out.
        bool mirrored = place.GetDeterminant() < 0;
        for (int t = 0; t < part.TriangleCount; t++)
        {
            int a = part.Indices[t * 3], b = part.Indices[t * 3 + 1], d = part.Indices[t * 3 + 2];
            into.Indices.Add(at + a);
            into.Indices.Add(at + (mirrored ? d : b));
            into.Indices.Add(at + (mirrored ? b : d));
        }
    }

    private void ForgetGoneComposites()
    {
        _goneAnchors.Clear();
        foreach (var (o, _) in _composites) if (o.IsRemoved) _goneAnchors.Add(o);
        foreach (var o in _goneAnchors) _composites.Remove(o);
    }

    private void DisposeMerged()
    {
        foreach (var m in _merged.Values)
            foreach (var s in m.Subs) s.Levels.Dispose();
        _merged.Clear();
        _composites.Clear();
    }

    /// <summary>The parts a stack or a unit gathers in a frame, with their slots: the first part of a frame starts the
    /// list again and puts its owner on the frame's touched list.</summary>
    private abstract class PartList<TSelf>(int capacity) where TSelf : PartList<TSelf>
    {
        public MeshRenderer[] Parts = new MeshRenderer[capacity];
        public Slot[] Slots = new Slot[capacity];
        public int Count;
        public int Stamp = -1;

        public void Add(MeshRenderer r, Slot slot, int frame, List<TSelf> touched)
        {
            if (Stamp != frame)
            {
                Stamp = frame;
                Count = 0;
                touched.Add((TSelf)this);
            }
            Append(r, slot);
        }

        /// <summary>Adds a part to this frame's list.</summary>
        public void Append(MeshRenderer r, Slot slot)
        {
            if (Count == Parts.Length)
            {
                Array.Resize(ref Parts, Count * 2);
                Array.Resize(ref Slots, Count * 2);
            }
            Parts[Count] = r;
            Slots[Count++] = slot;
        }

        /// <summary>Parts in scene order, so that two copies of a template list them alike.</summary>
        public void SortParts()
        {
            for (int i = 1; i < Count; i++)
            {
                var r = Parts[i];
                var s = Slots[i];
                int j = i - 1;
                for (; j >= 0 && Slots[j].Order > s.Order; j--)
                {
                    Parts[j + 1] = Parts[j];
                    Slots[j + 1] = Slots[j];
                }
                Parts[j + 1] = r;
                Slots[j + 1] = s;
            }
        }
    }

    /// <summary>A stack of rigid parts under one top object, and what its parts were when last matched.</summary>
    private sealed class Composite(Transform top) : PartList<Composite>(8)
    {
        public Transform Top { get; } = top;
        public Merged? Merged;
        public bool Restless;
        public int ChangedStreak, LastChange = int.MinValue;

        // What the parts were when last matched.
        private MeshRenderer[] _was = [];
        private Look[] _looks = [];
        private Local[][] _chains = [];
        private int[][] _chainVersions = [];

        /// <summary>Whether the parts are what they were when last remembered; <paramref name="chainChanged"/> tells
        /// that a part moved under the top object (rather than one coming, going or changing colour).</summary>
        public bool Matches(out bool chainChanged)
        {
            chainChanged = false;
            if (Count != _was.Length) return false;
            for (int i = 0; i < Count; i++)
            {
                var r = Parts[i];
                var slot = Slots[i];
                ref readonly var look = ref _looks[i];
                if (!ReferenceEquals(r, _was[i]) || !ReferenceEquals(look.Mesh, slot.Mesh) || !ReferenceEquals(look.Texture, slot.Texture)
                    || look.Transparent != slot.Transparent || look.Emission != slot.Emission || look.CastsShadows != r.castShadows
                    || look.Color != r.DrawColor) return false;
                var chain = slot.Chain;
                var was = _chainVersions[i];
                for (int k = 0; k < chain.Length; k++)
                    if (was[k] != chain[k].LocalVersion)
                    {
                        chainChanged = true;
                        return false;
                    }
            }
            return true;
        }

        public void Remember()
        {
            if (_was.Length != Count)
            {
                _was = new MeshRenderer[Count];
                _looks = new Look[Count];
                _chains = new Local[Count][];
                _chainVersions = new int[Count][];
            }
            for (int i = 0; i < Count; i++)
            {
                _was[i] = Parts[i];
                _looks[i] = Look.Of(Parts[i], Slots[i]);
                var chain = Slots[i].Chain;
                if (_chains[i]?.Length != chain.Length)
                {
                    _chains[i] = new Local[chain.Length];
                    _chainVersions[i] = new int[chain.Length];
                }
                for (int k = 0; k < chain.Length; k++)
                {
                    _chains[i][k] = Local.Of(chain[k]);
                    _chainVersions[i][k] = chain[k].LocalVersion;
                }
            }
        }

        /// <summary>Fills <paramref name="key"/> with what the remembered parts are, as a key that equal composites share.</summary>
        public void FillKey(MergeKey key)
        {
            key.Reset(Count);
            for (int i = 0; i < Count; i++)
            {
                var place = Matrix4x4.Identity;
                foreach (var l in _chains[i]) place *= l.Matrix;
                var look = _looks[i];
                key.Parts[i] = new MergeKey.Part(look.Mesh!, place, look.Color, look.Texture, look.Emission, look.Transparent, look.CastsShadows && look.Color.A > 0.5f);
            }
            key.Seal();
        }
    }

    /// <summary>What a part looks like, as far as drawing it goes.</summary>
    private readonly record struct Look(EngineMesh? Mesh, Core.Color Color, EngineTexture? Texture, Core.Color Emission, bool Transparent, bool CastsShadows)
    {
        public static Look Of(MeshRenderer r, Slot slot) => new(slot.Mesh, r.DrawColor, slot.Texture, slot.Emission, slot.Transparent, r.castShadows);
    }

    /// <summary>A transform's own place under its parent.</summary>
    private readonly record struct Local(Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public static Local Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

        // Composed as Transform composes its world matrix.
        public Matrix4x4 Matrix => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
    }

    /// <summary>The parts of a composite by content: mesh, place under the top object and look. One key is reused
    /// for looking up; a copy is kept for each merged mesh made.</summary>
    private sealed class MergeKey : IEquatable<MergeKey>
    {
        private Part[] _parts = new Part[8];
        private int _count, _hash;

        public Part[] Parts => _parts;
        public ReadOnlySpan<Part> Span => _parts.AsSpan(0, _count);

        public void Reset(int count)
        {
            if (_parts.Length < count) _parts = new Part[count];
            _count = count;
        }

        public void Seal()
        {
            var h = new HashCode();
            foreach (var p in Span) h.Add(p);
            _hash = h.ToHashCode();
        }

        public MergeKey Copy()
        {
            var k = new MergeKey { _parts = Span.ToArray(), _count = _count, _hash = _hash };
            return k;
        }

        public readonly record struct Part(EngineMesh Mesh, Matrix4x4 Place, Core.Color Color, EngineTexture? Texture, Core.Color Emission, bool Transparent, bool CastsShadows)
        {
            public bool SameLook(in Part o) => ReferenceEquals(Texture, o.Texture) && Emission == o.Emission && Transparent == o.Transparent && CastsShadows == o.CastsShadows;
        }

        public bool Equals(MergeKey? other) => other is not null && _hash == other._hash && Span.SequenceEqual(other.Span);
        public override bool Equals(object? obj) => Equals(obj as MergeKey);
        public override int GetHashCode() => _hash;
    }

    /// <summary>The merged meshes of one set of parts.</summary>
    private sealed class Merged(Merged.Sub[] subs)
    {
        public Sub[] Subs { get; } = subs;

        public sealed class Sub(MeshLevels levels, Texture2D? texture, Core.Color emission, bool transparent, bool castsShadows)
        {
            private Group?[]? _groups;
            public MeshLevels Levels { get; } = levels;
            public bool CastsShadows { get; } = castsShadows;

            public Group?[] GroupAt(SceneRenderer renderer)
            {
                if (_groups is not null) return _groups;
                _groups = new Group?[Levels.Levels.Length];
                for (int i = 0; i < _groups.Length; i++) _groups[i] = renderer.GroupFor(Levels.Levels[i], texture, emission, transparent);
                return _groups;
            }
        }
    }
}
