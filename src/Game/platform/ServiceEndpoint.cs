namespace Ravelmoor.Game.Platform;

/// <summary>Where the leaderboard and analytics service answers, with the two access codes it asks for.</summary>
public sealed record ServiceConnection(Uri Address, string WriteCode, string ReadCode)
{
    // The codes are secrets: a connection printed into a log shows its address only.
    public override string ToString() => Address.ToString();
}

/// <summary>
/// The game's way to the service. A configured service is known at once; the embedded one is started on first use
/// (the executable supplies how), so a run that never posts starts nothing. A failed start is tried again on the next use.
/// </summary>
public sealed class ServiceEndpoint
{
    private readonly Func<CancellationToken, Task<ServiceConnection>> _open;
    private readonly object _gate = new();
    private Task<ServiceConnection>? _opening;

    public ServiceEndpoint(string description, Func<CancellationToken, Task<ServiceConnection>> open)
    {
        Description = description;
        _open = open;
    }

    public static ServiceEndpoint Fixed(ServiceConnection connection) =>
        new(connection.Address.ToString(), _ => Task.FromResult(connection));

    /// <summary>Says where the service is, for the log (never the codes).</summary>
    public string Description { get; }

    public Task<ServiceConnection> ConnectAsync(CancellationToken cancel = default)
    {
        lock (_gate)
        {
            if (_opening is null || _opening.IsFaulted || _opening.IsCanceled) _opening = _open(cancel);
            return _opening;
        }
    }
}
