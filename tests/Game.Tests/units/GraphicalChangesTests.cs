/*
 * Checks in one step of a test world how `GraphicalChanges` sets a unit's local scale from its hit
 * points, and that the component finds the world's controller by itself.
 */
using System.Numerics;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

public class GraphicalChangesTests
{
    [Theory]
    [InlineData(70, 2f)]   // left as it was
    [InlineData(69, 1.6f)]
    [InlineData(40, 1.6f)]
    [InlineData(39, 1f)]
    public void A_unit_is_drawn_larger_between_40_and_69_hit_points(int hitPoints, float scale)
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<AI_Behavior>("Big", Vector3.Zero);
        (unit.hitPoints, unit.attackingTag) = (hitPoints, "nobody");
        // The start scale of 2 equals neither 1.6 nor 1, so the 70 case passes just when nothing
        // was written.
        unit.Transform.LocalScale = new Vector3(2f);
        var changes = unit.Object.AddComponent<GraphicalChanges>();
        w.Step();
        Assert.Equal(new Vector3(scale), unit.Transform.LocalScale);
        Assert.Same(w.Controller, changes.gameController);
    }
}
