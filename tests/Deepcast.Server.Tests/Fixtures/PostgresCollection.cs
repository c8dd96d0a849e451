namespace Deepcast.Server.Tests.Fixtures;

/// <summary>The tests that share the run's one PostgreSQL cluster.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    /// <summary>The collection's name, for <see cref="CollectionAttribute"/>.</summary>
    public const string Name = "PostgreSQL";
}
