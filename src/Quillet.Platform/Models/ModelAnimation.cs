using Quillet.Platform.Core;

namespace Quillet.Platform.Models;

/// <summary>One of a model's animations: channels that pose its nodes, looping over the time of the last key of any channel.</summary>
public sealed class ModelAnimation(string name, IReadOnlyList<KeyframeChannel> channels)
{
    public string Name { get; } = name;

    public IReadOnlyList<KeyframeChannel> Channels { get; } = channels;

    /// <summary>Seconds from the start to the last key; 0 for an animation that only holds a pose.</summary>
    public float Duration { get; } = channels.Count == 0 ? 0 : channels.Max(c => c.End);

    /// <summary>Where a clock that started with the animation is in it, played over and over.</summary>
    public float LoopTime(double seconds) => Duration > 0 && seconds > 0 ? (float)(seconds % Duration) : 0;

    /// <summary>Poses the nodes (the model's, root first, depth first) at a time in seconds, looping.</summary>
    public void Pose(double seconds, IReadOnlyList<SceneNode?> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        var time = LoopTime(seconds);
        for (var i = 0; i < Channels.Count; i++)
        {
            var channel = Channels[i];
            if (channel.Target < nodes.Count && nodes[channel.Target] is { } node)
            {
                channel.Apply(time, node);
            }
        }
    }
}
