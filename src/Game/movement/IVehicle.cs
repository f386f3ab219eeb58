using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// What the player's unit needs of a vehicle it touched: boarding when no one is seated, leaving otherwise. The boat's
/// vehicle component implements it; the unit remembers the last object carrying one.
/// </summary>
public interface IVehicle
{
    void seatPlayer(SceneObject player);
}
