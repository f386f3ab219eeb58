namespace Ravelmoor.Game.Platform;

/// <summary>The analytics service as the game needs it: custom events by name, without parameters.</summary>
public interface IAnalytics
{
    /// <summary>Reports one event. Delivery and its failures are the service's own: this never throws into the game.</summary>
    void CustomEvent(string name);
}
