using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// Keeps the single advert holder (tagged "ads") alive across scene loads: the first holder stays for the whole run and
/// a later scene's copy removes itself. Holders already marked for destruction are not counted, so of two holders in
/// one scene exactly one remains.
/// </summary>
public class dontDestroy : Component
{
    public const string AdsTag = Tags.Ads;

    /// <summary>Advertising-service ids; a real advert network would read them (the local adverts need none).</summary>
    public string gameId = "ravelmoor-local";
    public string placementId = "banner";

    protected override void OnCreated()
    {
        int holders = 0;
        foreach (var o in World.FindAllWithTag(AdsTag))
            if (!o.IsMarkedForDestroy) holders++;
        if (holders > 1) World.Destroy(Object);
        Object.SurvivesLoads = true;
    }
}
