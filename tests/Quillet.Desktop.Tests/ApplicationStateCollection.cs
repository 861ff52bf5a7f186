namespace Quillet.Desktop.Tests;

/// <summary>Tests that build the application's scene share its static registry, events and probe address, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ApplicationStateCollection
{
    public const string Name = "Application state";
}
