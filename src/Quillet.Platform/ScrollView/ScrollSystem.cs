/*
 * Holds the enabled scrollers, which add and remove themselves in their OnEnable and OnDisable,
 * and passes each the frame's delta time.
 */
using Quillet.Platform.Core;

namespace Quillet.Platform.ScrollView;

/// <summary>Steps every enabled scroll controller once a frame, after behaviours and frame tasks.</summary>
public sealed class ScrollSystem : IFrameSystem, IWorldSystem<ScrollSystem>
{
    private readonly List<Scroller> scrollers = new(8);

    public FramePhase Phase => FramePhase.Late;

    public static ScrollSystem Create(World world) => new();

    public void Step(World world)
    {
        var deltaTime = (float)world.DeltaTime;
        // Indexed, because callbacks run by a step may enable or disable a scroller, and foreach
        // throws when its list changes.
        for (var i = 0; i < scrollers.Count; i++)
        {
            scrollers[i].Step(deltaTime);
        }
    }

    internal void Add(Scroller scroller) => scrollers.Add(scroller);

    internal void Remove(Scroller scroller) => scrollers.Remove(scroller);
}
