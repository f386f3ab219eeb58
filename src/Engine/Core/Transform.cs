using System.Numerics;

namespace Ravelmoor.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with children in stored order.
/// World values are derived on demand and cached until the transform or an ancestor changes.
/// </summary>
public sealed class Transform
{
    // Made on the first child: most objects of a unit are leaves, and a copy makes hundreds of them.
    private List<Transform>? _children;
    private static readonly List<Transform> NoChildren = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // A change costs O(1): it bumps this transform's local version and the world's change count. A read compares the
    // versions its world matrix was made from (its own, its parent's world version) and remakes it when one moved;
    // the change count lets a transform already checked since the last change anywhere skip even that.
    private int _localVersion;
    private int _worldVersion;
    private int _madeFromLocal = -1;
    private int _madeFromParent = -1;
    private long _checkedAt = -1;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children ?? NoChildren;

    /// <summary>The children as the list itself, for the engine's own loops.</summary>
    internal List<Transform> ChildList => _children ?? NoChildren;
    public int ChildCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => (_children ?? NoChildren)[index];

    /// <summary>Bumped whenever this transform's own position, rotation or scale changes (the renderer's merged parts).
    /// Setting a value the transform already holds is no change: a script that poses a part the same way every frame
    /// leaves it still.</summary>
    public int LocalVersion => _localVersion;

    /// <summary>Bumped whenever this transform or an ancestor moves; renderers and physics use it to skip work.</summary>
    public int Version
    {
        get { Refresh(); return _worldVersion; }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Same(_localPosition, value)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(_localRotation, q)) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Same(_localScale, value)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any shear a rotated parent may introduce.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the transform so that its forward points at <paramref name="target"/>, keeping it upright.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Re-parents; by default the world position, rotation and scale stay as they are.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant");
        if (parent is not null && parent.Object.World != Object.World)
            throw new InvalidOperationException("a transform cannot be parented across worlds");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        _parent?._children?.Remove(this);
        _parent = parent;
        parent?.AddChild(this);
        Object.World.HierarchyChanges++;
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    private void AddChild(Transform child) => (_children ??= new List<Transform>()).Add(child);

    /// <summary>Room for <paramref name="count"/> children, made at once (a copy knows how many it will attach).</summary>
    internal void ReserveChildren(int count) => _children ??= new List<Transform>(count);

    /// <summary>Takes another transform's local values as they are stored (no second normalising of the rotation, so a
    /// copy matches its original bit for bit).</summary>
    internal void CopyLocalValues(Transform from)
    {
        _localPosition = from._localPosition;
        _localRotation = from._localRotation;
        _localScale = from._localScale;
        MarkDirty();
    }

    /// <summary>Back to the state of a transform just made, its list of children (emptied as they left) kept as room:
    /// a removed copy made ready to be handed out again.</summary>
    internal void ResetForReuse()
    {
        _localPosition = Vector3.Zero;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
        _parent = null;
        _localVersion = 0;
        _worldVersion = 0;
        _madeFromLocal = -1;
        _madeFromParent = -1;
        _checkedAt = -1;
        _world = Matrix4x4.Identity;
        _worldRotation = Quaternion.Identity;
    }

    /// <summary>Sets the parent without touching any local value: used while building objects from scene data.</summary>
    internal void AttachLocal(Transform? parent)
    {
        _parent?._children?.Remove(this);
        _parent = parent;
        parent?.AddChild(this);
        Object.World.HierarchyChanges++;
        MarkDirty();
    }

    /// <summary>As <see cref="AttachLocal"/>, at place <paramref name="index"/> among the parent's children.</summary>
    internal void AttachLocalAt(Transform parent, int index)
    {
        _parent?._children?.Remove(this);
        _parent = parent;
        (parent._children ??= new List<Transform>()).Insert(Math.Clamp(index, 0, parent._children.Count), this);
        Object.World.HierarchyChanges++;
        MarkDirty();
    }

    internal void DetachFromParent()
    {
        _parent?._children?.Remove(this);
        _parent = null;
        Object.World.HierarchyChanges++;
        MarkDirty();
    }

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Bip001/Bip001 Pelvis".</summary>
    public Transform? Find(string path)
    {
        // Step by step along the path itself, no parts cut out of it: every unit made looks its bones up this way.
        Transform? current = this;
        int start = 0;
        while (true)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            var children = current.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!c.Object.IsRemoved && part.SequenceEqual(c.Object.Name)) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
            if (end == path.Length) return current;
            start = end + 1;
        }
    }

    /// <summary>Finds the first descendant of this name at any depth, depth first in stored order.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.Object.Name == name && !c.Object.IsRemoved) return c;
            var hit = c.FindDeep(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex => _parent?.ChildList.IndexOf(this) ?? -1;

    /// <summary>Sets a pose's rotation (already normalized) and position, each only when it differs from the one held
    /// (a -0 over a 0 counts as no change), with one bump of the local version. Returns whether it changed; the caller
    /// then bumps the world's change count before anything reads a world value (the animation players do it once a
    /// rig, not once a bone).</summary>
    internal bool SetPose(bool rotate, Quaternion rotation, bool move, Vector3 position)
    {
        bool changed = false;
        if (rotate && _localRotation != rotation && !Same(_localRotation, rotation))
        {
            _localRotation = rotation;
            changed = true;
        }
        if (move && _localPosition != position && !Same(_localPosition, position))
        {
            _localPosition = position;
            changed = true;
        }
        if (changed) _localVersion++;
        return changed;
    }

    private void MarkDirty()
    {
        _localVersion++;
        Object.World.TransformChanges++;
    }

    private void Refresh()
    {
        long now = Object.World.TransformChanges;
        if (_checkedAt == now) return;
        int parentVersion = 0;
        if (_parent is not null)
        {
            _parent.Refresh();
            parentVersion = _parent._worldVersion;
        }
        if (_madeFromLocal == _localVersion && _madeFromParent == parentVersion)
        {
            _checkedAt = now;
            return;
        }
        var local = LocalMatrix(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent._world;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _madeFromLocal = _localVersion;
        _madeFromParent = parentVersion;
        _worldVersion++;
        _checkedAt = now; // last, so that a reader never takes a matrix still being made for up to date
    }

    /// <summary>Scale, then rotation, then translation, as one matrix: the rotation's rows scaled and the translation
    /// put in, rather than two full matrix products (a moving skeleton remakes every part's matrix every frame).</summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    // Bit for bit, so that the value kept is exactly the value set (a -0 set over a 0 is still stored).
    private static bool Same(Vector3 a, Vector3 b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
