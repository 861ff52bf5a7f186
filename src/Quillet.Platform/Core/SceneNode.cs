using System.Numerics;

namespace Quillet.Platform.Core;

/// <summary>
/// A node of the scene graph: a name, an active flag, a transform relative to its parent, ordered
/// children and attached components. A node outside any world is a template: its behaviours wait
/// until it joins one.
/// </summary>
public sealed class SceneNode
{
    private readonly List<SceneNode> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    // Set once a component the UI layout reads is added: only then does moving the node lay the UI out again.
    private bool laidOut;

    public SceneNode(string name = "Node") => Name = name;

    public string Name { get; set; }

    public int Layer { get; set; }

    public SceneNode? Parent { get; private set; }

    public IReadOnlyList<SceneNode> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The world this node lives in, or null for a template.</summary>
    public World? World { get; internal set; }

    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    public Vector3 LocalPosition
    {
        get;
        set => Move(ref field, value);
    }

    public Quaternion LocalRotation
    {
        get;
        set => Move(ref field, value);
    }
        = Quaternion.Identity;

    public Vector3 LocalScale
    {
        get;
        set => Move(ref field, value);
    }
        = Vector3.One;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>From this node's space to world space (row vectors: a point times the matrix).</summary>
    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }

            LocalPosition = Matrix4x4.Invert(Parent.LocalToWorld, out var toParent)
                ? Vector3.Transform(value, toParent)
                : LocalPosition;
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }

        activeSelf = active;
        World?.Lifecycle.Refresh(this);
    }

    /// <summary>Moves this node under another parent (or to the top when null), keeping its local transform.</summary>
    public void SetParent(SceneNode? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var ancestor = parent; ancestor != null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        // A node taken out from under its parent stays in its world, at the top.
        var world = parent == null ? World : parent.World;
        if (Parent == null)
        {
            World?.Lifecycle.RemoveRoot(this);
        }

        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (parent == null)
        {
            world?.Lifecycle.AddRoot(this);
        }

        if (world != World)
        {
            World?.Lifecycle.Leave(this);
            world?.Lifecycle.Join(this);
        }
        else
        {
            World?.Lifecycle.Refresh(this);
        }
    }

    public SceneNode AddChild(string name)
    {
        var child = new SceneNode(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public SceneNode? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Node.Name}'.");
        }

        component.Attach(this);
        components.Add(component);
        laidOut |= component.AffectsLayout;
        World?.InvalidateLayout();
        if (component is Behaviour behaviour)
        {
            World?.Lifecycle.Arrive(behaviour);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>The first component of the type on this node or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            yield break;
        }

        foreach (var own in GetComponents<T>())
        {
            yield return own;
        }

        foreach (var child in children)
        {
            foreach (var found in child.GetComponentsInChildren<T>(includeInactive))
            {
                yield return found;
            }
        }
    }

    /// <summary>The first component of the type on this node or above it.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            if (node.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every node of this subtree, this node first, depth first.</summary>
    public IEnumerable<SceneNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children)
        {
            foreach (var node in child.SelfAndDescendants())
            {
                yield return node;
            }
        }
    }

    /// <summary>A deep copy of this node tree with copies of its components, placed under <paramref name="parent"/>.</summary>
    public SceneNode Instantiate(SceneNode? parent = null)
    {
        var copy = CopyTree();
        copy.SetParent(parent);
        return copy;
    }

    /// <summary>Destroys this node and its subtree at the end of the current frame (at once outside a world).</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (World != null)
        {
            World.Lifecycle.MarkForDestruction(this);
        }
        else
        {
            DestroyNow();
        }
    }

    internal void DestroyNow()
    {
        Parent?.children.Remove(this);
        Parent = null;
        foreach (var node in SelfAndDescendants().ToList())
        {
            node.IsDestroyed = true;
            node.World = null;
            foreach (var component in node.components)
            {
                component.MarkDestroyed();
            }
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    private SceneNode CopyTree()
    {
        var copy = new SceneNode(Name)
        {
            activeSelf = activeSelf,
            laidOut = laidOut,
            Layer = Layer,
            LocalPosition = LocalPosition,
            LocalRotation = LocalRotation,
            LocalScale = LocalScale,
        };
        foreach (var component in components)
        {
            if (!component.IsDestroyed)
            {
                copy.components.Add(component.CloneFor(copy));
            }
        }

        foreach (var child in children)
        {
            var childCopy = child.CopyTree();
            childCopy.Parent = copy;
            copy.children.Add(childCopy);
        }

        return copy;
    }

    public override string ToString() => Name;

    private void Move<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        if (laidOut)
        {
            World?.InvalidateLayout();
        }
    }
}
