/*
 * Drives the create, enable, start, frame, disable and destroy steps of behaviours as the node
 * tree changes. Tree edits arrive through Join, Leave and Refresh, which compare a behaviour's
 * flags with its node's state and run only the steps that are due. Enabling fills the stepped and
 * toStart lists, which StepBehaviours and StartPending work through, while DestroyPending empties
 * the two lists of marked items. An exception from a step is logged and the remaining behaviours
 * carry on.
 */
using Quillet.Platform.Logging;

namespace Quillet.Platform.Core;

/// <summary>
/// Keeps every behaviour's state in step with its node: created when first active, enabled while
/// enabled on an active node, started before its first frame, destroyed at the end of a frame.
/// Structural changes made during a frame are applied at fixed points of it.
/// </summary>
internal sealed class Lifecycle(World world)
{
    private readonly List<SceneNode> roots = [];
    private readonly List<Behaviour> stepped = [];
    private readonly List<Behaviour> toStart = [];
    private readonly List<SceneNode> toDestroy = [];
    private readonly List<Behaviour> componentsToDestroy = [];
    private readonly Stack<List<Behaviour>> spareLists = new();
    private Behaviour[] frameSnapshot = new Behaviour[256];

    public IReadOnlyList<SceneNode> Roots => roots;

    public int SteppedCount => stepped.Count;

    public void AddRoot(SceneNode node)
    {
        roots.Add(node);
        world.InvalidateLayout();
    }

    public void RemoveRoot(SceneNode node)
    {
        roots.Remove(node);
        world.InvalidateLayout();
    }

    /// <summary>A node tree enters the world: all its creation steps run, then all its enable steps.</summary>
    public void Join(SceneNode subtree)
    {
        // The whole subtree gets its world before any step runs, because CreateIfLive and Apply
        // both test it.
        foreach (var node in subtree.SelfAndDescendants())
        {
            node.World = world;
        }

        Refresh(subtree);
    }

    public void Leave(SceneNode subtree)
    {
        world.InvalidateLayout();
        var behaviours = BehavioursOf(subtree);
        // Disable steps run while the nodes still have their world. Created and Started stay set,
        // so joining a world later enables these behaviours without creating or starting them
        // again.
        foreach (var behaviour in behaviours)
        {
            Disable(behaviour);
            behaviour.StopAllTasks();
        }

        Release(behaviours);

        foreach (var node in subtree.SelfAndDescendants())
        {
            node.World = null;
        }
    }

    public void Refresh(SceneNode subtree)
    {
        world.InvalidateLayout();
        var behaviours = BehavioursOf(subtree);
        // Two passes over a list gathered beforehand: every creation step has run before the first
        // enable step, and steps may change the tree without disturbing the loops.
        foreach (var behaviour in behaviours)
        {
            CreateIfLive(behaviour);
        }

        foreach (var behaviour in behaviours)
        {
            Apply(behaviour);
        }

        Release(behaviours);
    }

    public void Refresh(Behaviour behaviour)
    {
        world.InvalidateLayout();
        CreateIfLive(behaviour);
        Apply(behaviour);
    }

    public void Arrive(Behaviour behaviour) => Refresh(behaviour);

    public void MarkForDestruction(SceneNode node)
    {
        // The flag keeps a node from being queued twice and makes Apply treat it as no longer
        // live; marking itself runs no step.
        if (!node.DestroyPending)
        {
            node.DestroyPending = true;
            toDestroy.Add(node);
        }
    }

    public void MarkForDestruction(Behaviour behaviour)
    {
        if (!componentsToDestroy.Contains(behaviour))
        {
            componentsToDestroy.Add(behaviour);
        }
    }

    public void StartPending()
    {
        // Behaviours enabled by another's start step are started in the same pass.
        for (var i = 0; i < toStart.Count; i++)
        {
            var behaviour = toStart[i];
            // Disable leaves toStart alone, so an entry may be disabled by now or queued twice;
            // these flags let it start only while enabled, and once.
            if (behaviour.EnabledState && !behaviour.Started)
            {
                // Set before the step runs, so a start step that throws is not tried again.
                behaviour.Started = true;
                Run(behaviour, static b => b.RunStart(), "start");
            }
        }

        // Behaviours disabled before they started stay queued until they are enabled again.
        toStart.RemoveAll(static b => b.Started || b.IsDestroyed);
    }

    public void StepBehaviours()
    {
        var count = stepped.Count;
        if (frameSnapshot.Length < count)
        {
            // Grows at least twofold: 257 behaviours give 512 slots, 600 give 600.
            frameSnapshot = new Behaviour[Math.Max(count, frameSnapshot.Length * 2)];
        }

        // Steps may enable or disable behaviours, which changes the stepped list, so the loop
        // walks a copy; those added now wait for the next call.
        stepped.CopyTo(frameSnapshot);
        for (var i = 0; i < count; i++)
        {
            var behaviour = frameSnapshot[i];
            frameSnapshot[i] = null!;
            // Checked at its turn, since an earlier step may have disabled it, and one enabled
            // after StartPending has not started yet.
            if (!behaviour.EnabledState || !behaviour.Started)
            {
                continue;
            }

            try
            {
                behaviour.RunFrame();
            }
            catch (Exception e)
            {
                Log.Error($"{behaviour.GetType().Name} on '{behaviour.Node.Name}' failed in its frame step: {e.Message}", e);
            }
        }
    }

    public void DestroyPending()
    {
        // Destroying may mark more; keep going until nothing is left.
        while (toDestroy.Count > 0 || componentsToDestroy.Count > 0)
        {
            // Copied and cleared first, so that whatever the destroy steps mark lands in the next
            // round.
            var nodes = toDestroy.ToArray();
            toDestroy.Clear();
            foreach (var node in nodes)
            {
                DestroyTree(node);
            }

            var behaviours = componentsToDestroy.ToArray();
            componentsToDestroy.Clear();
            foreach (var behaviour in behaviours)
            {
                // Retired before removal, so its last steps still find it among the node's
                // components.
                Retire(behaviour);
                if (behaviour.IsAttached)
                {
                    world.InvalidateLayout();
                    behaviour.Node.RemoveComponent(behaviour);
                }

                behaviour.MarkDestroyed();
            }
        }
    }

    private void DestroyTree(SceneNode node)
    {
        // An ancestor destroyed earlier in the round has already taken this node with it.
        if (node.IsDestroyed)
        {
            return;
        }

        world.InvalidateLayout();
        var behaviours = BehavioursOf(node);
        foreach (var behaviour in behaviours)
        {
            // Must come before DestroyNow, which marks the components destroyed; Retire would then
            // skip their destroy step.
            Retire(behaviour);
        }

        Release(behaviours);

        if (node.Parent == null)
        {
            roots.Remove(node);
        }

        node.DestroyNow();
    }

    private void Retire(Behaviour behaviour)
    {
        Disable(behaviour);
        behaviour.StopAllTasks();
        // A behaviour whose node was never active was not created, so it gets no destroy step.
        if (behaviour.Created && !behaviour.IsDestroyed)
        {
            Run(behaviour, static b => b.RunDestroy(), "destroy");
        }

        toStart.Remove(behaviour);
    }

    private static void CreateIfLive(Behaviour behaviour)
    {
        if (!behaviour.Created && !behaviour.IsDestroyed && behaviour.Node.World != null && behaviour.Node.ActiveInHierarchy)
        {
            // Set first, so a refresh caused by the creation step cannot create it a second time.
            behaviour.Created = true;
            Run(behaviour, static b => b.RunCreate(), "creation");
        }
    }

    private void Apply(Behaviour behaviour)
    {
        var node = behaviour.Node;
        // Evaluated after the creation pass, whose steps may have moved, deactivated or marked the
        // node.
        var live = node.World == world && node.ActiveInHierarchy && !node.DestroyPending && !behaviour.IsDestroyed;
        if (!live)
        {
            // Deactivating a node abandons the tasks of its behaviours; disabling a behaviour does not.
            behaviour.StopAllTasks();
        }

        if (live && behaviour.Enabled && behaviour.Created)
        {
            Enable(behaviour);
        }
        else
        {
            Disable(behaviour);
        }
    }

    private void Enable(Behaviour behaviour)
    {
        if (behaviour.EnabledState)
        {
            return;
        }

        // Flag and lists are updated before the enable step, so a nested refresh returns early and
        // a nested disable can undo them.
        behaviour.EnabledState = true;
        if (behaviour.HasFrameStep)
        {
            stepped.Add(behaviour);
        }

        if (!behaviour.Started)
        {
            toStart.Add(behaviour);
        }

        Run(behaviour, static b => b.RunEnable(), "enable");
    }

    private void Disable(Behaviour behaviour)
    {
        if (!behaviour.EnabledState)
        {
            return;
        }

        behaviour.EnabledState = false;
        if (behaviour.HasFrameStep)
        {
            stepped.Remove(behaviour);
        }

        Run(behaviour, static b => b.RunDisable(), "disable");
    }

    // Lists are reused (a step may refresh another subtree, so one per depth), so switching a node
    // on or off allocates nothing; a list that a failing step leaves unreleased is only garbage.
    private List<Behaviour> BehavioursOf(SceneNode subtree)
    {
        var behaviours = spareLists.Count > 0 ? spareLists.Pop() : [];
        Collect(subtree, behaviours);
        return behaviours;
    }

    private void Release(List<Behaviour> behaviours)
    {
        behaviours.Clear();
        spareLists.Push(behaviours);
    }

    /// <summary>
    /// Gathers parents before children and components in their order, which sets the order of
    /// steps. Indexed loops avoid the enumerator that foreach would allocate on these interfaces.
    /// </summary>
    private static void Collect(SceneNode node, List<Behaviour> into)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsDestroyed: false } behaviour)
            {
                into.Add(behaviour);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }

    /// <summary>
    /// Callers set their flags beforehand, so a step that throws still counts as done. The lambdas
    /// passed in capture nothing and so allocate nothing per call.
    /// </summary>
    private static void Run(Behaviour behaviour, Action<Behaviour> step, string stepName)
    {
        try
        {
            step(behaviour);
        }
        catch (Exception e)
        {
            Log.Error($"{behaviour.GetType().Name} on '{behaviour.Node.Name}' failed in its {stepName} step: {e.Message}", e);
        }
    }
}
