namespace Quillet.Platform.Core;

/// <summary>
/// Data or behaviour bound to one scene node. Plain components (widgets, meshes) have no life
/// cycle; <see cref="Behaviour"/> adds one.
/// </summary>
public abstract class Component
{
    private SceneNode? node;

    /// <summary>The node this component is attached to.</summary>
    public SceneNode Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    public bool IsAttached => node != null;

    public bool IsDestroyed { get; private set; }

    /// <summary>True for the components whose node's place the UI layout reads (UI rectangles).</summary>
    internal virtual bool AffectsLayout => false;

    internal void Attach(SceneNode owner) => node = owner;

    /// <summary>Sets a value the UI layout reads; a change makes this frame lay the UI out again.</summary>
    protected void SetLaidOut<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (node?.World is { } world)
        {
            world.InvalidateLayout();
        }
    }

    /// <summary>A copy for a node made from a template; the copy starts its life cycle afresh.</summary>
    internal Component CloneFor(SceneNode owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.node = owner;
        copy.IsDestroyed = false;
        copy.ResetAfterClone();
        return copy;
    }

    private protected virtual void ResetAfterClone()
    {
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
