namespace Quillet.Platform.Core;

/// <summary>Where in the frame a system is stepped.</summary>
public enum FramePhase
{
    /// <summary>After input is read and before behaviours step (the UI event system).</summary>
    Input,

    /// <summary>After behaviours and frame tasks (tweens, scroll controllers).</summary>
    Late,

    /// <summary>After destruction and before drawing: the UI layout, in a frame where something it reads changed.</summary>
    Layout,
}

/// <summary>A piece of the engine that needs one step per frame, such as the tween runner.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    void Step(World world);
}
