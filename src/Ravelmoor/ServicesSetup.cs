using System.Security.Cryptography;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Platform;
using Ravelmoor.Server.Web;

namespace Ravelmoor;

/// <summary>
/// Points the game's leaderboard and analytics at the service: the one named by <c>--services URL</c> or
/// <c>$RAVELMOOR_SERVICES</c> (its codes from <c>$RAVELMOOR_SERVICES_WRITE_CODE</c> and <c>$RAVELMOOR_SERVICES_READ_CODE</c>),
/// else the same service started inside the game on first use, on a free loopback port with SQLite in the data
/// directory and codes made up for this run.
/// </summary>
internal sealed class ServicesSetup : IAsyncDisposable
{
    public const string AddressVariable = "RAVELMOOR_SERVICES";
    public const string WriteCodeVariable = "RAVELMOOR_SERVICES_WRITE_CODE";
    public const string ReadCodeVariable = "RAVELMOOR_SERVICES_READ_CODE";

    private readonly object _gate = new();
    private RunningWebService? _embedded;
    private bool _disposed;

    public ServiceHttpClient? Http { get; private set; }

    public static bool IsServiceAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.UserInfo.Length == 0;

    /// <param name="environment">Reads the settings' environment variables (the process's own by default).</param>
    public static ServicesSetup Configure(World world, string? address, bool analytics, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var setup = new ServicesSetup();
        address ??= environment(AddressVariable) is { Length: > 0 } env ? env : null;
        ServiceEndpoint endpoint;
        if (address is not null && IsServiceAddress(address))
        {
            var write = environment(WriteCodeVariable) ?? "";
            var read = environment(ReadCodeVariable) ?? "";
            if (write.Length == 0 || read.Length == 0)
                world.Log.Warning($"services at {address}: {WriteCodeVariable} or {ReadCodeVariable} is not set; the service will refuse posts or reads");
            var baseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
            endpoint = ServiceEndpoint.Fixed(new ServiceConnection(baseAddress, write, read));
            world.Log.Info($"services at {baseAddress}");
        }
        else
        {
            if (address is not null) world.Log.Error($"{AddressVariable} is not an http or https address; using the game's own service");
            var dataDirectory = world.DataDirectory.Path;
            endpoint = new ServiceEndpoint("the game's own service", cancel => setup.StartEmbeddedAsync(dataDirectory, world, cancel));
        }
        var http = new ServiceHttpClient(endpoint);
        setup.Http = http;
        var services = GameServices.Of(world);
        services.Leaderboard = new HttpLeaderboard(http, world.MainLoop, world.Log);
        if (analytics) services.Analytics = new HttpAnalytics(world.DataDirectory, world.Log, http, services.Analytics);
        // Many room nodes: the service's matchmaker names the node and hands out the ticket.
        if (services.OnlineSettings.Matchmaking) services.Online.Matchmaker = http.MatchAsync;
        // Reminders that fell due while the game was closed are shown at its start, whichever scene comes first.
        _ = services.Notifications;
        return setup;
    }

    private async Task<ServiceConnection> StartEmbeddedAsync(string dataDirectory, World world, CancellationToken cancel)
    {
        // Codes of this run only: nothing outside the process needs them.
        var settings = new WebServiceSettings
        {
            Url = "http://127.0.0.1:0",
            DataDirectory = dataDirectory,
            WriteCode = NewCode(),
            ReadCode = NewCode(),
        };
        var running = await WebService.StartAsync(settings, cancel: cancel).ConfigureAwait(false);
        bool closed;
        lock (_gate)
        {
            closed = _disposed;
            if (!closed) _embedded = running;
        }
        if (closed)
        {
            // The game ended while the service was starting.
            await running.DisposeAsync().ConfigureAwait(false);
            throw new ObjectDisposedException(nameof(ServicesSetup));
        }
        world.Log.Info($"the game's own leaderboard service listens on {running.Address}");
        return new ServiceConnection(running.Address, settings.WriteCode, settings.ReadCode);
    }

    private static string NewCode() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24));

    public async ValueTask DisposeAsync()
    {
        RunningWebService? embedded;
        lock (_gate)
        {
            _disposed = true;
            embedded = _embedded;
            _embedded = null;
        }
        if (embedded is not null) await embedded.DisposeAsync().ConfigureAwait(false);
        Http?.Dispose();
    }
}
