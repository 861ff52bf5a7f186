namespace Quillet.Platform.Models;

/// <summary>Which part of a node's local transform a channel drives.</summary>
public enum ChannelPath
{
    Translation,
    Rotation,
    Scale,
}
