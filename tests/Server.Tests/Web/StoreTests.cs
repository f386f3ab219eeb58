/*
 * Holds the SQLite and PostgreSQL stores to one contract: order of scores, literal names and
 * events stored once. The theories run once per kind named in Stores, and Open turns that name
 * into an initialized, empty store. The remaining tests cover what is particular to one store,
 * namely several PostgreSQL stores setting up the same database at once and two SQLite stores
 * sharing one file.
 */
using Ravelmoor.Server.Web;

namespace Ravelmoor.Server.Tests.Web;

/// <summary>The same rules for both stores: SQLite in a temporary directory, and a real PostgreSQL server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreTests(PostgresServer postgres) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-store-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 3, 0, 0, TimeSpan.Zero);

    public static TheoryData<string> Stores => ["sqlite", "postgres"];

    private async Task<IScoreStore> Open(string kind)
    {
        // SQLite gets a file in this test's own directory, which must exist first. PostgreSQL gets
        // a new database per call, since the server itself is shared with other tests.
        IScoreStore store = kind == "sqlite"
            ? new SqliteScoreStore(Path.Combine(Directory.CreateDirectory(_dir).FullName, SqliteScoreStore.FileName))
            : new PostgresScoreStore(postgres.CreateDatabase());
        // Initialization comes before any other call on a store.
        await store.InitializeAsync();
        return store;
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Scores_come_high_to_low_with_ties_in_posting_order(string kind)
    {
        await using var store = await Open(kind);
        await store.AddScoreAsync("first 50", 50, T0);
        // The extremes of int catch a store that keeps scores in too narrow a type or negates them
        // to sort.
        await store.AddScoreAsync("low", int.MinValue, T0);
        await store.AddScoreAsync("top", int.MaxValue, T0);
        // Posted with a later time than "third 50" but added before it, and expected before it:
        // ties follow the order of adding, not the time.
        await store.AddScoreAsync("second 50", 50, T0.AddSeconds(1));
        await store.AddScoreAsync("in debt", -50, T0);
        await store.AddScoreAsync("third 50", 50, T0);

        var top = await store.TopScoresAsync(100);
        Assert.Equal(["top", "first 50", "second 50", "third 50", "in debt", "low"], top.Select(s => s.Name));
        Assert.Equal([int.MaxValue, 50, 50, 50, -50, int.MinValue], top.Select(s => s.Score));
        // Index 2 is "second 50", the only entry with a different time, so this shows that times
        // are kept per score.
        Assert.Equal(T0.AddSeconds(1), top[2].Posted);
        Assert.Equal(["top", "first 50"], (await store.TopScoresAsync(2)).Select(s => s.Name));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Names_shaped_like_sql_or_markup_are_kept_literally(string kind)
    {
        await using var store = await Open(kind);
        string[] names = ["Robert'); DROP TABLE scores;--", "\" OR 1=1 --", "$1 $name @name ?", "<b>x</b>&amp;", "Ærø 北 🐉", "", "%_\\"];
        // Falling scores, 100, 99 and so on, make the expected order the same as the array's.
        for (int i = 0; i < names.Length; i++) await store.AddScoreAsync(names[i], 100 - i, T0);
        Assert.Equal(names, (await store.TopScoresAsync(100)).Select(s => s.Name));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_resent_event_is_stored_once(string kind)
    {
        await using var store = await Open(kind);
        var a = new AnalyticsEvent("id-a", "level0", T0);
        var b = new AnalyticsEvent("id-b", "test", T0.AddSeconds(1));
        Assert.Equal(1, await store.AddEventsAsync([a]));
        // The batch mixes a known event with a new one: only b counts, and the repeated a neither
        // fails the batch nor adds a row.
        Assert.Equal(1, await store.AddEventsAsync([a, b]));
        Assert.Equal(0, await store.AddEventsAsync([b, a]));
        var stored = await store.EventsAsync();
        // The order is a, b although the last batch came the other way round.
        Assert.Equal([a, b], stored);
    }

    [Fact]
    public async Task Several_service_processes_can_set_up_one_postgres_database_at_once()
    {
        var db = postgres.CreateDatabase();
        // Four separate stores stand in for four processes that find the database empty at the
        // same moment. Creating the tables must therefore tolerate another store doing it
        // meanwhile.
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresScoreStore(db)).ToArray();
        await Task.WhenAll(stores.Select(s => s.InitializeAsync()));
        await Task.WhenAll(stores.Select((s, i) => s.AddScoreAsync("p" + i, i, T0)));
        Assert.Equal(4, (await stores[0].TopScoresAsync(10)).Count);
        foreach (var s in stores) await s.DisposeAsync();
    }

    [Fact]
    public async Task Two_sqlite_stores_on_one_file_see_each_others_posts()
    {
        var file = Path.Combine(Directory.CreateDirectory(_dir).FullName, SqliteScoreStore.FileName);
        await using var a = new SqliteScoreStore(file);
        await using var b = new SqliteScoreStore(file);
        await a.InitializeAsync();
        await b.InitializeAsync();
        await a.AddScoreAsync("a1", 10, T0);
        // b was opened before a's post and must see it without being reopened.
        Assert.Single(await b.TopScoresAsync(10));
        await b.AddScoreAsync("b1", 20, T0);
        await a.AddScoreAsync("a2", 15, T0);
        // Posts alternate between the stores, and both must give the same merged list: 20, 15, 10.
        Assert.Equal(["b1", "a2", "a1"], (await a.TopScoresAsync(10)).Select(s => s.Name));
        Assert.Equal(["b1", "a2", "a1"], (await b.TopScoresAsync(10)).Select(s => s.Name));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
