using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// Lets a soldier swim: while its body touches the ocean (an object whose name contains "SM_Env_Ocean") the box
/// collider's centre is raised to height 2, so the body rides one unit deeper; touching anything else puts it back at
/// 1. Each continuing contact of a step applies in turn, so the last one handled decides.
/// </summary>
public class Swim : Component
{
    public const string OceanName = "SM_Env_Ocean";
    public const float SwimmingCentre = 2f;
    public const float StandingCentre = 1f;

    public Transform? myTransform;

    protected override void OnFirstFrame() => myTransform = Transform;

    protected override void OnContactStay(Contact contact)
    {
        var box = GetComponent<BoxCollider>();
        if (box is null) return;
        var c = box.center;
        if (contact.Other.Name.Contains(OceanName, StringComparison.Ordinal)) box.center = new Vector3(c.X, SwimmingCentre, c.Z);
        else if (c.Y != StandingCentre) box.center = new Vector3(c.X, StandingCentre, c.Z);
    }
}
