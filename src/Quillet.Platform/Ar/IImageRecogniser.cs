using Quillet.Platform.Camera;

namespace Quillet.Platform.Ar;

/// <summary>
/// What a tracker recognises pages with. A tracker calls it from one thread at a time: loading
/// first, then one frame after another, never two calls at once.
/// </summary>
public interface IImageRecogniser
{
    /// <summary>
    /// True when loading and processing are cheap enough to run inside the frame step; otherwise
    /// the tracker runs them on the thread pool and takes their results in a later frame.
    /// </summary>
    bool RunsInline { get; }

    /// <summary>Replaces whatever was loaded with these targets; one result per target, in order.</summary>
    IReadOnlyList<TargetLoad> Load(IReadOnlyList<TargetDefinition> targets);

    /// <summary>The pages tracked after this frame (null when the camera has shown nothing yet).</summary>
    IReadOnlyList<PageSighting> Process(CameraFrame? frame);
}
