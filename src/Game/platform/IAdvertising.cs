namespace Ravelmoor.Game.Platform;

/// <summary>Why an advertising call failed.</summary>
public enum AdvertError
{
    NotInitialized,
    InvalidArgument,
    NoFill,
    NotLoaded,
    AlreadyShowing,
    InternalError,
}

/// <summary>How a showing ended.</summary>
public enum AdvertCompletion
{
    Skipped,
    Completed,
    Undetermined,
}

public interface IAdvertInitListener
{
    void InitializationComplete();

    void InitializationFailed(AdvertError error, string message);
}

public interface IAdvertLoadListener
{
    void AdvertLoaded(string adUnitId);

    void AdvertFailedToLoad(string adUnitId, AdvertError error, string message);
}

public interface IAdvertShowListener
{
    void ShowFailed(string adUnitId, AdvertError error, string message);

    void ShowStarted(string adUnitId);

    void ShowClicked(string adUnitId);

    void ShowComplete(string adUnitId, AdvertCompletion completion);
}

/// <summary>
/// The advertising service as the game uses it: initialise once, load a rewarded advert, show it. Every answer comes
/// later, through the listener passed with the call, on the game's main loop.
/// </summary>
public interface IAdvertising
{
    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode, IAdvertInitListener? listener);

    void Load(string adUnitId, IAdvertLoadListener listener);

    void Show(string adUnitId, IAdvertShowListener listener);
}
