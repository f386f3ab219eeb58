using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// Rewarded adverts on this machine, behaving as an advert network does: initialising and loading answer after a
/// short delay, and showing puts a full-screen advert card over the game with a countdown and a skip control
/// ("skipped"); watched to the end it reports "completed". Delays and the countdown run on real (unscaled) time, since
/// adverts are shown while the game stands still. Tests provoke the failure answers with the <c>Fail...</c> switches.
/// </summary>
public sealed class LocalAdvertising : IAdvertising
{
    private readonly World _world;
    private readonly List<(double Due, Action Answer)> _pending = new();
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private bool _initializing;
    private double _clock;

    public LocalAdvertising(World world) => _world = world;

    /// <summary>Seconds before initialising and loading answer.</summary>
    public float AnswerDelay { get; set; } = 0.4f;

    /// <summary>How long an advert runs.</summary>
    public float AdvertSeconds { get; set; } = 5f;

    public bool FailInitialize { get; set; }
    public bool FailNextLoad { get; set; }
    public bool FailNextShow { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The card on screen, or null.</summary>
    public AdvertCard? Showing { get; private set; }

    public void Initialize(string gameId, bool testMode, IAdvertInitListener? listener)
    {
        if (IsInitialized || _initializing) return;
        _initializing = true;
        Later(() =>
        {
            _initializing = false;
            if (FailInitialize || string.IsNullOrWhiteSpace(gameId))
            {
                listener?.InitializationFailed(string.IsNullOrWhiteSpace(gameId) ? AdvertError.InvalidArgument : AdvertError.InternalError,
                    string.IsNullOrWhiteSpace(gameId) ? "no game identifier" : "the advert service did not start");
                return;
            }
            IsInitialized = true;
            listener?.InitializationComplete();
        });
    }

    public void Load(string adUnitId, IAdvertLoadListener listener)
    {
        Later(() =>
        {
            // A load asked for while initialising waits for it, as a network's client does.
            if (_initializing) { Load(adUnitId, listener); return; }
            if (!IsInitialized) { listener.AdvertFailedToLoad(adUnitId, AdvertError.NotInitialized, "the advert service is not initialised"); return; }
            if (string.IsNullOrEmpty(adUnitId)) { listener.AdvertFailedToLoad(adUnitId, AdvertError.InvalidArgument, "no ad unit"); return; }
            if (FailNextLoad)
            {
                FailNextLoad = false;
                listener.AdvertFailedToLoad(adUnitId, AdvertError.NoFill, "no advert to show right now");
                return;
            }
            _loaded.Add(adUnitId);
            listener.AdvertLoaded(adUnitId);
        });
    }

    public void Show(string adUnitId, IAdvertShowListener listener)
    {
        // Refusals answer on the main loop too, never inside the caller's call.
        if (!IsInitialized) { Later(() => listener.ShowFailed(adUnitId, AdvertError.NotInitialized, "the advert service is not initialised"), 0); return; }
        if (Showing.Exists()) { Later(() => listener.ShowFailed(adUnitId, AdvertError.AlreadyShowing, "an advert is showing"), 0); return; }
        if (!_loaded.Remove(adUnitId)) { Later(() => listener.ShowFailed(adUnitId, AdvertError.NotLoaded, "no advert loaded for this ad unit"), 0); return; }
        if (FailNextShow)
        {
            FailNextShow = false;
            Later(() => listener.ShowFailed(adUnitId, AdvertError.InternalError, "the advert could not be played"), 0);
            return;
        }
        Showing = AdvertCard.Create(_world, AdvertSeconds, (card, completion) =>
        {
            if (Showing == card) Showing = null;
            listener.ShowComplete(adUnitId, completion);
        });
        listener.ShowStarted(adUnitId);
    }

    private void Later(Action answer, float? delay = null) => _pending.Add((_clock + (delay ?? AnswerDelay), answer));

    /// <summary>Once a frame, on the main loop: answers whose delay is over.</summary>
    private bool AnyDue()
    {
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].Due <= _clock + 1e-9) return true;
        return false;
    }

    internal void Tick(float unscaledDelta)
    {
        _clock += unscaledDelta;
        if (_pending.Count == 0 || !AnyDue()) return; // a pending answer waits without a list a frame
        var due = _pending.Where(p => p.Due <= _clock + 1e-9).ToList();
        _pending.RemoveAll(p => p.Due <= _clock + 1e-9);
        foreach (var (_, answer) in due)
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, "advert answer");
            }
        }
    }
}
