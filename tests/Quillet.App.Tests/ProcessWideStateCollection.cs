namespace Quillet.App.Tests;

/// <summary>
/// The application reaches its parts through static fields and events (the registry, the loader's
/// events and probe address, the settings store), so tests that set or watch them run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideStateCollection
{
    public const string Name = "Process-wide application state";
}
