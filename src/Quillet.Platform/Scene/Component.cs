namespace Quillet.Platform.Scene;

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

    internal void Attach(SceneNode owner) => node = owner;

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
