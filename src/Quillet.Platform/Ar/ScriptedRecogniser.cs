using System.Numerics;
using Quillet.Platform.Camera;

namespace Quillet.Platform.Ar;

/// <summary>
/// A recogniser that sees what it is told: pages are shown, moved and hidden on command and
/// take effect in the tracker's next frame. Loading fails for the names marked to fail.
/// </summary>
public sealed class ScriptedRecogniser : IImageRecogniser
{
    private readonly Dictionary<string, (PagePose Pose, Vector2[] Corners)> shown = [];
    private readonly HashSet<string> failing = [];
    private List<string> loaded = [];

    public bool RunsInline => true;

    /// <summary>Names of the targets of the last load, in order.</summary>
    public IReadOnlyList<string> Loaded => loaded;

    public void Show(string name, PagePose pose, params Vector2[] corners) => shown[name] = (pose, corners);

    public void Show(string name) => Show(name, new PagePose(new Vector3(0, 0, -0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)));

    public void Hide(string name) => shown.Remove(name);

    public void HideAll() => shown.Clear();

    public void FailLoading(string name) => failing.Add(name);

    public IReadOnlyList<TargetLoad> Load(IReadOnlyList<TargetDefinition> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        loaded = [.. targets.Select(t => t.Name)];
        return [.. targets.Select(t => failing.Contains(t.Name)
            ? new TargetLoad(false, t.Size, "scripted to fail")
            : new TargetLoad(true, t.Size.Y > 0 ? t.Size : new Vector2(t.Size.X, t.Size.X)))];
    }

    public IReadOnlyList<PageSighting> Process(CameraFrame? frame)
    {
        var sightings = new List<PageSighting>();
        for (var i = 0; i < loaded.Count; i++)
        {
            if (shown.TryGetValue(loaded[i], out var page))
            {
                sightings.Add(new PageSighting(i, page.Pose, page.Corners));
            }
        }

        return sightings;
    }
}
