namespace Ravelmoor.Engine.Physics;

public static class PhysicsWorldExtensions
{
    /// <summary>The world's physics (ray casts, settings), joining the world on first use.</summary>
    public static PhysicsWorld Physics(this Core.World world) => PhysicsWorld.Of(world);
}
