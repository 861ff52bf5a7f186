namespace Quillet.App.Tests.Content;

/// <summary>
/// The manager's events and probe address are static, so the tests that watch them run alone.
/// Every probe of these tests goes to a loopback server.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentCollection
{
    public const string Name = "ConnectionManager statics";
}
