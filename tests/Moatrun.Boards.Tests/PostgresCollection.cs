/*
 * Lets the test classes in this collection share one PostgresServer.
 */
namespace Moatrun.Boards.Tests;

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "postgres";
}
