/*
 * Lets the test classes that name this collection share one PostgresServer.
 */
namespace Ravelmoor.Server.Tests.Web;

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "postgres";
}
