using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Services;

/// <summary>
/// The revive button of the game-over screen: it loads one rewarded advert when created, becomes clickable when that
/// advert has loaded, shows it on a click, and when it was watched to the end revives the player's unit, hides
/// "endGameCanvas" and resumes play. A skipped or failed advert changes nothing; the advert is not loaded again, so
/// a scene offers one revive.
/// </summary>
public class RewardedAdsButton : Component, IAdvertLoadListener, IAdvertShowListener
{
    public const string EndScreenName = "endGameCanvas";

    public Button? _showAdButton;
    public string _androidAdUnitId = "Rewarded_Android";
    public string _iOSAdUnitId = "Rewarded_iOS";
    public string _adUnitId = "";

    private IAdvertising Advertising => GameServices.Of(World).Advertising;

    protected override void OnCreated()
    {
        Log.Info("called awake RewardedAdsButton ");
        _adUnitId = _androidAdUnitId;
        if (_showAdButton is not null) _showAdButton.interactable = false;
        LoadAd();
    }

    public void LoadAd()
    {
        Log.Info("Loading Ad: " + _adUnitId);
        Advertising.Load(_adUnitId, this);
    }

    public void AdvertLoaded(string adUnitId)
    {
        if (!this.Exists()) return;
        Log.Info("Ad Loaded: " + adUnitId);
        Log.Info("rewarded advert ready: the revive button can be pressed");
        if (!string.Equals(adUnitId, _adUnitId, StringComparison.Ordinal) || _showAdButton is null) return;
        _showAdButton.onClick.AddListener(ShowAd);
        _showAdButton.interactable = true;
    }

    public void ShowAd()
    {
        Log.Info("ShowAd ******");
        if (_showAdButton is not null) _showAdButton.interactable = false;
        Advertising.Show(_adUnitId, this);
    }

    public void ShowComplete(string adUnitId, AdvertCompletion completion)
    {
        if (!this.Exists()) return;
        if (!string.Equals(adUnitId, _adUnitId, StringComparison.Ordinal) || completion != AdvertCompletion.Completed) return;
        Log.Info("rewarded advert watched to the end: reviving the player");
        World.FindWithTag(Tags.Player)?.GetComponent<Player_Script>()?.revivePlayer();
        var endScreen = World.Find(EndScreenName);
        if (endScreen is null) return;
        endScreen.SetActive(false);
        World.FindWithTag(Tags.GameController)?.GetComponent<GameController>()?.unpauseGame();
    }

    public void AdvertFailedToLoad(string adUnitId, AdvertError error, string message)
    {
        if (!this.Exists()) return;
        Log.Info("Error loading Ad Unit " + adUnitId + ": " + error + " - " + message);
    }

    public void ShowFailed(string adUnitId, AdvertError error, string message)
    {
        if (!this.Exists()) return;
        Log.Info("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);
    }

    public void ShowStarted(string adUnitId) { }

    public void ShowClicked(string adUnitId) { }

    protected override void OnDestroyed() => _showAdButton?.onClick.RemoveAllListeners();
}
