using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Services;

/// <summary>
/// Starts the advertising service once, when its object is created. It sits on the advert holder (tagged "ads",
/// kept across scene loads by <see cref="Flow.dontDestroy"/>), so a run initialises once.
/// </summary>
#pragma warning disable CS8981 // named as scene data names it
public class ads : Component, IAdvertInitListener
#pragma warning restore CS8981
{
    public string gameId = "ravelmoor-local";
    public string placementId = "banner";
    public bool testMode;
    public float time;
    public string placementIdVideo = "video";

    protected override void OnCreated()
    {
        var service = GameServices.Of(World).Advertising;
        if (!service.IsInitialized) service.Initialize(gameId, testMode, this);
    }

    public void InitializationComplete()
    {
        if (!this.Exists()) return;
        Log.Info("advertising service initialised");
        Log.Info("initialization ADS complete");
    }

    public void InitializationFailed(AdvertError error, string message)
    {
        if (!this.Exists()) return;
        Log.Error("advertising service initialisation failed: " + error + " - " + message);
    }
}
