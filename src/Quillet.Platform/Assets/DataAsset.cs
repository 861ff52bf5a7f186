namespace Quillet.Platform.Assets;

/// <summary>A named record that a content bundle stores and hands back by name.</summary>
public abstract class DataAsset
{
    public string Name { get; set; } = string.Empty;
}
