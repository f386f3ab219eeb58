using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using Ravelmoor.Server.Tests.Web;

namespace Ravelmoor.Server.Tests.Matchmaking;

/// <summary>
/// One PostgreSQL server, three room nodes and two service processes, all real processes on loopback: players
/// matched in pairs through both services at once, then a node killed.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ScaleOutTests(PostgresServer postgres, Xunit.Abstractions.ITestOutputHelper output)
{
    private const int NodeTimeout = 2;
    private const int FreeAfter = 6;

    private static async Task<int> NodeRooms(string connection, string node)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM rooms WHERE node_id = @n", c);
        cmd.Parameters.AddWithValue("n", node);
        return (int)(long)(await cmd.ExecuteScalarAsync())!;
    }

    private static async Task<JsonElement> Health(HttpClient http, Uri service)
    {
        using var response = await http.GetAsync(new Uri(service, "/health"));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        return (await response.Content.ReadFromJsonAsync<JsonElement>())!;
    }

    /// <summary>Matches <paramref name="count"/> players, alternating between the services, all at once; every one
    /// must end in a room of two on the node its ticket named.</summary>
    private static async Task<List<MatchClient>> MatchAll(HttpClient http, Uri[] services, string prefix, int count, CancellationToken cancel)
    {
        var clients = Enumerable.Range(0, count).Select(i => new MatchClient(prefix + i)).ToList();
        await Task.WhenAll(clients.Select((c, i) => c.MatchAsync(http, services[i % services.Length], cancel)));
        await Task.WhenAll(clients.Select(c => c.Paired.WaitAsync(cancel)));
        foreach (var c in clients) Assert.Equal(c.Answer.Room, await c.Joined);
        foreach (var room in clients.GroupBy(c => c.Answer.Room))
        {
            Assert.Equal(2, room.Count());
            Assert.Single(room.Select(c => c.Answer.Node).Distinct());
            Assert.Single(room, c => c.Answer.Created);
        }
        return clients;
    }

    [Fact]
    public async Task Players_meet_in_pairs_across_nodes_and_a_lost_node_is_taken_out()
    {
        var db = postgres.CreateDatabase();
        var data = Path.Combine(Path.GetTempPath(), "ravelmoor-scale-" + Guid.NewGuid().ToString("N"));
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(50));
        using var http = new HttpClient();
        // The first service makes the tables; the nodes and the second service then start together.
        using var serviceA = ServerProcess.Service(db, data + "a", NodeTimeout, FreeAfter);
        await serviceA.Ready.WaitAsync(cancel.Token);
        using var serviceB = ServerProcess.Service(db, data + "b", NodeTimeout, FreeAfter);
        using var n1 = ServerProcess.Node("n1", db);
        using var n2 = ServerProcess.Node("n2", db);
        using var n3 = ServerProcess.Node("n3", db);
        ServerProcess[] nodes = [n1, n2, n3];
        try
        {
            await Task.WhenAll(serviceB.Ready, n1.Ready, n2.Ready, n3.Ready).WaitAsync(cancel.Token);
            Uri[] services = [new(serviceA.Address), new(serviceB.Address)];
            Assert.Equal(3, (await Health(http, services[1])).GetProperty("nodes").GetInt32());

            var first = await MatchAll(http, services, "p", 200, cancel.Token);
            var byNode = first.GroupBy(c => c.Answer.Node).ToDictionary(g => g.Key, g => g.ToList());
            output.WriteLine(string.Join(", ", byNode.Select(kv => $"{kv.Key}: {kv.Value.Count / 2} rooms")));
            Assert.Equal(3, byNode.Count); // the load is spread over every node

            // A node dies: its players lose it, the others play on.
            n2.Kill();
            // Its rooms stay in the directory until the timeout, then they are freed.
            Assert.True(await NodeRooms(db, "n2") > 0, "the dead node's rooms went before their timeout");
            await Task.WhenAll(byNode["n2"].Select(c => c.Down.WaitAsync(cancel.Token)));
            Assert.All(byNode["n1"].Concat(byNode["n3"]), c => Assert.False(c.Down.IsCompleted, c.Name + " lost its live node"));
            while (await NodeRooms(db, "n2") > 0) await Task.Delay(200, cancel.Token);
            Assert.Equal(2, (await Health(http, services[0])).GetProperty("nodes").GetInt32());

            // New players go to the live nodes only.
            var second = await MatchAll(http, services, "q", 40, cancel.Token);
            Assert.DoesNotContain(second, c => c.Answer.Node == "n2");
            foreach (var c in first.Concat(second)) c.Dispose();
        }
        catch
        {
            foreach (var p in (ServerProcess[])[serviceA, serviceB, .. nodes]) output.WriteLine(p.Output);
            throw;
        }
        finally
        {
            try { Directory.Delete(data + "a", true); Directory.Delete(data + "b", true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_node_stopped_cleanly_leaves_the_directory_at_once_and_frees_its_rooms()
    {
        var db = postgres.CreateDatabase();
        var data = Path.Combine(Path.GetTempPath(), "ravelmoor-scale-" + Guid.NewGuid().ToString("N"));
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        using var http = new HttpClient();
        // Long timeouts: whatever goes within the test went because the node said goodbye, not because it fell silent.
        using var service = ServerProcess.Service(db, data, nodeTimeout: 30, freeAfter: 60);
        await service.Ready.WaitAsync(cancel.Token);
        using var n1 = ServerProcess.Node("n1", db);
        using var n2 = ServerProcess.Node("n2", db);
        try
        {
            await Task.WhenAll(n1.Ready, n2.Ready).WaitAsync(cancel.Token);
            Uri[] services = [new(service.Address)];
            var first = await MatchAll(http, services, "p", 40, cancel.Token);
            var onN1 = first.Where(c => c.Answer.Node == "n1").ToList();
            Assert.NotEmpty(onN1);

            Assert.Equal(0, n1.Terminate());
            Assert.Contains($"left the room directory ({onN1.Count / 2} rooms closed)", n1.Output);
            Assert.Equal(0, await NodeRooms(db, "n1"));
            Assert.Equal(1, (await Health(http, services[0])).GetProperty("nodes").GetInt32());
            await Task.WhenAll(onN1.Select(c => c.Down.WaitAsync(cancel.Token))); // its players are told, not left hanging

            var second = await MatchAll(http, services, "q", 10, cancel.Token);
            Assert.All(second, c => Assert.Equal("n2", c.Answer.Node));
            foreach (var c in first.Concat(second)) c.Dispose();
        }
        catch
        {
            foreach (var p in (ServerProcess[])[service, n1, n2]) output.WriteLine(p.Output);
            throw;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
