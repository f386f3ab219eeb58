using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Flow;

/// <summary>Opens the game's privacy policy (the address is the setting <see cref="GameServices.PrivacyPolicyAddress"/>) in the browser.</summary>
public class privacyButton : Component
{
    public void openPrivacyPolicy()
    {
        var services = GameServices.Of(World);
        services.Browser.Open(services.PrivacyPolicyAddress);
    }
}
