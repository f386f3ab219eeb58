using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Missions;

/// <summary>The idle motion that makes a pick-up read as one: a slow turn about the vertical and a gentle bob, on a
/// child that carries the look (the trigger on the parent stays put). Game time, so it stands still in a pause.</summary>
public class PickupSpin : Component
{
    /// <summary>Degrees per second about world up.</summary>
    public float turnSpeed = 60f;

    /// <summary>Height of the bob above and below the rest position.</summary>
    public float bobHeight = 0.15f;

    /// <summary>Bobs per second.</summary>
    public float bobRate = 0.5f;

    private Vector3 _rest;
    private float _phase;

    protected override void OnFirstFrame()
    {
        _rest = Transform.LocalPosition;
        // Neighbours do not bob in step; the phase comes from the place, leaving the seeded random draws to the level.
        var p = Transform.Position;
        _phase = p.X * 0.7f + p.Z * 1.3f;
    }

    protected override void OnFrame()
    {
        Transform.Rotate(new Vector3(0f, turnSpeed * DeltaTime, 0f));
        float bob = bobHeight * MathF.Sin(Time * bobRate * 2f * MathF.PI + _phase);
        Transform.LocalPosition = _rest + new Vector3(0f, bob, 0f);
    }
}
