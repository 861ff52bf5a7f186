/*
 * Connects the page controllers to the book session. On start it subscribes to every entry in the
 * page list that has a controller, and from then on each notification moves one shared piece of
 * state, the current page, before or after passing the news on. A found page is published with its
 * node and name, which lets BookManager start showing a model there; when that model stands,
 * BookManager's event comes back here and the current page's scale is set again. A loss or an
 * unload hides the current page and leaves none.
 */
using System.Globalization;
using System.Numerics;
using Quillet.Platform.Ar;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet;

/// <summary>
/// The registry of recognisable pages: follows the latest found, lost, loaded and unloaded
/// notification of the pages' controllers, shows and scales the pages' model parent nodes, and
/// republishes what the AR layer sees as three static events.
/// </summary>
public class ImageTargetManager : Behaviour
{
    private static readonly Vector3 PageScale = new(0.4f, 0.4f, 0.4f);

    public static event Action<SceneNode, string>? OnTargetFound;

    public static event Action? OnTragetLoaded;

    public static event Action? OnTragetLost;

    public List<CustomTarget> targets = [];

    public CustomTarget? currentTarget;

    /// <summary>Page-loaded notifications so far; never reset, so only the first full round raises <see cref="OnTragetLoaded"/>.</summary>
    public int number;

    /// <summary>
    /// Call once per set of entries: a second call would attach the handlers again, so each
    /// notification would be handled and counted twice.
    /// </summary>
    public void LoadAllTarget()
    {
        foreach (var target in targets)
        {
            AddTargetControllerEvents(target);
        }
    }

    public void AddTargetControllerEvents(CustomTarget customTarget)
    {
        ArgumentNullException.ThrowIfNull(customTarget);
        if (customTarget.controller is not { } controller)
        {
            Log.Error("NO custom traget found...!!!");
            return;
        }

        // The lambdas carry the entry along, because the controller's found and lost notifications
        // do not say which page they concern.
        controller.Found += () => Found(customTarget);
        controller.Lost += () => Lost(customTarget);
        controller.TargetLoaded += (target, success) => Loaded(customTarget, target, success);
        controller.TargetUnloaded += (target, success) => Unloaded(target, success);
    }

    public void ModelChanged()
    {
        if (currentTarget?.transform is { } node)
        {
            // A pinch may have left the node at up to 1.5, so each newly shown model starts again
            // from 0.4.
            node.LocalScale = PageScale;
        }
    }

    protected override void OnEnable() => BookManager.OnModelChanged += ModelChanged;

    protected override void OnDisable() => BookManager.OnModelChanged -= ModelChanged;

    protected override void OnStart() => LoadAllTarget();

    private void Found(CustomTarget entry)
    {
        // Handlers are attached only to entries with a controller, hence the null-forgiving
        // operator; the target itself may still be null and then logs as blanks.
        var target = entry.controller!.Target;
        Log.Info(Format("Found target {{id = {0}, name = {1}}}", target?.RuntimeId, target?.Name));
        currentTarget = entry;
        entry.transform?.SetActive(true);
        if (entry.transform != null)
        {
            OnTargetFound?.Invoke(entry.transform, target?.Name ?? string.Empty);
            // After the subscribers: they see the scale from before the page was found.
            entry.transform.LocalScale = PageScale;
        }
    }

    /// <summary>
    /// With page A found and then B, losing A hides B and raises the event; B's own loss then only
    /// logs.
    /// </summary>
    private void Lost(CustomTarget entry)
    {
        var target = entry.controller!.Target;
        Log.Info(Format("Lost target {{id = {0}, name = {1}}}", target?.RuntimeId, target?.Name));
        if (currentTarget == null)
        {
            return;
        }

        // The current page, which need not be the one this notification is about.
        currentTarget.transform?.SetActive(false);
        OnTragetLost?.Invoke();
        currentTarget = null;
    }

    private void Loaded(CustomTarget entry, ImageTarget target, bool success)
    {
        var controller = entry.controller!;
        Log.Info(Format(
            "Load target {{id = {0}, name = {1}, size = {2}}} into {3} => {4}",
            target.RuntimeId,
            target.Name,
            FormatVector(controller.Size),
            controller.Tracker?.Node.Name,
            success ? "True" : "False"));
        currentTarget = entry;
        if (entry.transform != null)
        {
            entry.transform.SetActive(true);
            entry.transform.LocalScale = PageScale;
        }

        // Failed loads count too: with three pages the third notification raises the event
        // whatever its result, and a fourth does not.
        number++;
        if (number == targets.Count)
        {
            OnTragetLoaded?.Invoke();
        }
    }

    /// <summary>
    /// Raises no event, and a loss arriving afterwards raises none either, since no page is
    /// current.
    /// </summary>
    private void Unloaded(ImageTarget target, bool success)
    {
        Log.Info(Format("Unload target {{id = {0}, name = {1}}} => {2}", target.RuntimeId, target.Name, success ? "True" : "False"));
        if (currentTarget == null)
        {
            return;
        }

        currentTarget.transform?.SetActive(false);
        currentTarget = null;
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static string FormatVector(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", v.X, v.Y);
}
