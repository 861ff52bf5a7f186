namespace Quillet.Platform.Core;

/// <summary>
/// The world's services, each registered by the host that builds the world (window, headless world,
/// command), never made up by a lookup. A service may be registered built, or as a way to build it on
/// first use. The world disposes them when it unloads, the last built first, so a thread a service
/// started ends with it.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> built = [];
    private readonly Dictionary<Type, Func<object>> unbuilt = [];
    private readonly List<object> buildOrder = [];
    private readonly Action<object> joined;
    private readonly Action<object> left;

    /// <param name="joined">Told of each service once it is built (the world steps the frame systems among them).</param>
    /// <param name="left">Told of each service replaced or disposed.</param>
    internal Services(Action<object> joined, Action<object> left)
    {
        this.joined = joined;
        this.left = left;
    }

    /// <summary>Every service built so far, in the order they were built.</summary>
    public IReadOnlyList<object> Built => buildOrder;

    /// <summary>Registers a service; one registered before under the same type is disposed and stops stepping.</summary>
    public T Add<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        Remove(typeof(T));
        Join(typeof(T), service);
        return service;
    }

    /// <summary>Registers a service that is built the first time it is asked for.</summary>
    public void Add<T>(Func<T> build)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(build);
        Remove(typeof(T));
        unbuilt[typeof(T)] = build;
    }

    /// <summary>The service registered under this type; one that was never registered is an error naming it.</summary>
    public T Get<T>()
        where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException(
            $"No {typeof(T).Name} service is registered with this world; the host that builds the world registers every service it uses");

    public T? TryGet<T>()
        where T : class
    {
        if (built.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }

        if (!unbuilt.Remove(typeof(T), out var build))
        {
            return null;
        }

        var made = (T)build();
        Join(typeof(T), made);
        return made;
    }

    /// <summary>Disposes every built service, the last built first, and forgets them all.</summary>
    internal void DisposeAll()
    {
        unbuilt.Clear();
        for (var i = buildOrder.Count - 1; i >= 0; i--)
        {
            Leave(buildOrder[i]);
        }

        buildOrder.Clear();
        built.Clear();
    }

    private void Join(Type type, object service)
    {
        built[type] = service;
        buildOrder.Add(service);
        joined(service);
    }

    private void Remove(Type type)
    {
        unbuilt.Remove(type);
        if (built.Remove(type, out var old))
        {
            buildOrder.Remove(old);
            Leave(old);
        }
    }

    private void Leave(object service)
    {
        left(service);
        (service as IDisposable)?.Dispose();
    }
}
