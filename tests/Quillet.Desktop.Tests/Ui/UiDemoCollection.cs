namespace Quillet.Desktop.Tests.Ui;

/// <summary>The UI demo's navigator and popup controller are singletons, so tests that build the demo take turns.</summary>
[CollectionDefinition(Name)]
public sealed class UiDemoCollection
{
    public const string Name = "UI demo";
}
