using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// Lets a soldier swim: while its body touches the ocean (an object whose name contains "SM_Env_Ocean") the box
/// collider's centre is raised to height 2, so the soldier rides one unit deeper; touching anything else puts it back at
/// 1. Each continuing contact of a step applies in turn, so the last one handled decides. The box itself stays where it
/// rests and the soldier moves by the change instead: a box pushed down into the ground on the way out of the water
/// would be thrown about or fall through it. Coming out, the box is also lifted a little over the lip of the shore.
/// </summary>
public class Swim : Component
{
    public const string OceanName = "SM_Env_Ocean";
    public const float SwimmingCentre = 2f;
    public const float StandingCentre = 1f;

    /// <summary>How far the box is lifted when the soldier comes out of the water: more than the shore stands above
    /// the water's collider, so that the box does not catch on the shore's edge.</summary>
    public const float ClimbOut = 0.1f;

    public Transform? myTransform;

    protected override void OnFirstFrame() => myTransform = Transform;

    // Every continuing contact of every step asks for the box: it is looked up again only once it is gone.
    private BoxCollider? _box;

    protected override void OnContactStay(Contact contact)
    {
        if (_box is null || _box.IsRemoved) _box = GetComponent<BoxCollider>();
        var box = _box;
        if (box is null) return;
        if (contact.Other.Name.Contains(OceanName, StringComparison.Ordinal)) SetCentre(box, SwimmingCentre);
        else if (box.center.Y != StandingCentre) SetCentre(box, StandingCentre);
    }

    private void SetCentre(BoxCollider box, float height)
    {
        var c = box.center;
        if (c.Y == height) return;
        box.center = new Vector3(c.X, height, c.Z);
        var self = myTransform ?? Transform;
        float lift = height < c.Y ? ClimbOut : 0f;
        var drop = Vector3.Transform(new Vector3(0, (height - c.Y) * self.LossyScale.Y - lift, 0), self.Rotation);
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.Position -= drop;
        else self.Position -= drop;
    }
}
