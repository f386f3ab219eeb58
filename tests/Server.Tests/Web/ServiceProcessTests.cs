/*
 * Tests the service as separate processes, which shows what an in-process host can't: data that
 * survives a restart, two services on one database, and the exit code of a refused start. The
 * first two tests start ServiceProcess and talk to its Address over real HTTP, while the last
 * starts the program by hand because it never gets as far as listening. The PostgreSQL server is
 * shared through the collection, but the database is made for the test.
 */
using System.Net;

namespace Ravelmoor.Server.Tests.Web;

[Collection(PostgresCollection.Name)]
public sealed class ServiceProcessTests(PostgresServer postgres) : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so each test has its own directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-svc-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task The_service_process_on_sqlite_serves_posts_reads_and_the_page_and_keeps_codes_out_of_its_output()
    {
        string db;
        // The block ends the first process before the second one opens the same directory, so the
        // later read can only come from disk.
        using (var service = new ServiceProcess(_dir))
        {
            using var client = new HttpClient { BaseAddress = service.Address };
            Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(Http.Post("/api/scores", Http.Score("Ann", 1200)))).StatusCode);
            Assert.Equal(HttpStatusCode.Forbidden, (await client.SendAsync(Http.Post("/api/scores", Http.Score("x", 1), "guess")))
                .StatusCode);
            Assert.Equal([("Ann", 1200)], await Http.ScoresOf(await client.SendAsync(Http.Get("/api/scores"))));
            Assert.Contains("<td>Ann</td>", await client.GetStringAsync("/leaderboard"));
            Assert.Contains("SQLite", service.Output);
            // Checked after an accepted post, a refused one and a read, so that logging a
            // request's code would be caught as well.
            Assert.DoesNotContain(InProcessService.WriteCode, service.Output);
            Assert.DoesNotContain(InProcessService.ReadCode, service.Output);
            db = Path.Combine(_dir, "ravelmoor_leaderboard.db");
        }
        Assert.True(File.Exists(db));

        // The scores outlive the process.
        using var again = new ServiceProcess(_dir);
        using var c2 = new HttpClient { BaseAddress = again.Address };
        Assert.Equal([("Ann", 1200)], await Http.ScoresOf(await c2.SendAsync(Http.Get("/api/scores"))));
    }

    [Fact]
    public async Task Two_service_processes_share_one_postgres_database()
    {
        var connection = postgres.CreateDatabase();
        // Both processes get the same data directory too, but the connection string makes them
        // keep scores in PostgreSQL.
        using var a = new ServiceProcess(_dir, connection);
        using var b = new ServiceProcess(_dir, connection);
        using var ca = new HttpClient { BaseAddress = a.Address };
        using var cb = new HttpClient { BaseAddress = b.Address };
        await ca.SendAsync(Http.Post("/api/scores", Http.Score("from a", 10)));
        var answer = await cb.SendAsync(Http.Post("/api/scores", Http.Score("from b", 20)));
        // The answer came from b yet includes the score posted to a, so a process can't be
        // answering from its own memory alone.
        Assert.Equal([("from b", 20), ("from a", 10)], await Http.ScoresOf(answer));
        Assert.Contains("PostgreSQL", a.Output);
    }

    [Fact]
    public void Without_codes_the_service_refuses_to_start()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravelmoor.Server.dll"));
        psi.ArgumentList.Add("web");
        // The child inherits the test run's environment, so codes set there would let the service
        // start and break the test.
        psi.Environment.Remove("RAVELMOOR_SERVICE_WriteCode");
        psi.Environment.Remove("RAVELMOOR_SERVICE_ReadCode");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        // Exit code 2 marks the refusal, and the message goes to standard error.
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("no write code", err);
    }

    public void Dispose()
    {
        // The test without codes may never create the directory, so its absence is no error.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
