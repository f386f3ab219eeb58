/*
 * Hosts the web service in memory for tests, with a store and settings the test can reach
 * directly. The constructor creates both, StartAsync then initializes the store, and the host is
 * built from them when a client is first requested, so tests should begin with StartAsync rather
 * than the constructor.
 */
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Hosting;
using Ravelmoor.Server.Web;

namespace Ravelmoor.Server.Tests.Web;

/// <summary>The service in the test's own process over a test server, on SQLite in a temporary directory.</summary>
public sealed class InProcessService : WebApplicationFactory<WebService>
{
    public const string WriteCode = "test-write-code";
    public const string ReadCode = "test-read-code";

    /// <summary>
    /// A new name per instance, so that tests running side by side do not share a database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-web-" + Guid.NewGuid().ToString("N"));

    public InProcessService(int postsPerMinute = 0, int maxBodyBytes = 16 * 1024)
    {
        Settings = new WebServiceSettings
        {
            DataDirectory = _dir,
            WriteCode = WriteCode,
            ReadCode = ReadCode,
            PostsPerMinute = postsPerMinute,
            MaxBodyBytes = maxBodyBytes,
        };
        Store = Settings.CreateStore();
    }

    public WebServiceSettings Settings { get; }
    public IScoreStore Store { get; }

    public static async Task<InProcessService> StartAsync(int postsPerMinute = 0, int maxBodyBytes = 16 * 1024)
    {
        var s = new InProcessService(postsPerMinute, maxBodyBytes);
        await s.Store.InitializeAsync();
        return s;
    }

    /// <summary>
    /// Hands the app the same Store instance the test holds, so a test can check directly what a
    /// request wrote.
    /// </summary>
    protected override IHostBuilder CreateHostBuilder() =>
        new HostBuilder().ConfigureWebHost(web => web
            .ConfigureServices(services => WebService.AddServices(services, Settings, Store))
            .Configure(WebService.UsePipeline));

    protected override void ConfigureWebHost(IWebHostBuilder builder) => builder.UseContentRoot(AppContext.BaseDirectory);

    public override async ValueTask DisposeAsync()
    {
        // Host first, then the store it uses, then the directory with its files. A failed delete
        // is ignored so that cleanup cannot fail a test.
        await base.DisposeAsync();
        await Store.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
