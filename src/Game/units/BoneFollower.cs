using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Units;

/// <summary>
/// Makes a body mesh move with a bone of its character, as a skinned mesh would. The appearance code looks for body
/// meshes among the unit's direct children, so they cannot hang under the spine; instead each keeps the place it has
/// relative to its bone in the rest pose and is put there again every frame after the animation has posed the bones.
/// </summary>
public class BoneFollower : Component
{
    /// <summary>The bone, as a path of child names from this object's parent (the unit), e.g. "Bip001/Bip001 Pelvis/Bip001 Spine".</summary>
    public string bone = "";

    private Transform? _bone;
    private Vector3 _offset;
    private Quaternion _turn = Quaternion.Identity;
    private int _posedAt = -1;

    public Transform? Bone => _bone.Exists() ? _bone : null;

    // The scene data holds the rest pose: take the offset before anything has moved a bone.
    protected override void OnEdited() => Bind();

    /// <summary>Finds the bone and remembers where this mesh sits relative to it now.</summary>
    public void Bind()
    {
        _bone = Transform.Parent?.Find(bone);
        _posedAt = -1;
        if (_bone is null)
        {
            if (bone.Length > 0) Log.Warning($"{Object.Name}: no bone \"{bone}\" to follow");
            return;
        }
        _offset = _bone.InverseTransformPoint(Transform.Position);
        _turn = Quaternion.Inverse(_bone.Rotation) * Transform.Rotation;
    }

    protected override void OnLateFrame()
    {
        var b = Bone;
        if (b is null || b.Version == _posedAt) return;
        Transform.SetPositionAndRotation(b.TransformPoint(_offset), b.Rotation * _turn);
        _posedAt = b.Version;
    }
}
