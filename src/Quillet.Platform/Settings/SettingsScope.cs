using Quillet.Platform.Core;

namespace Quillet.Platform.Settings;

/// <summary>
/// The settings store that static accessors (the user's preferences) read: the one the host registered with
/// its world, for the code that host runs and the work it starts. Worlds built side by side (tests) each see
/// their own; it ends when its world unloads, and reading it outside any world is an error.
/// </summary>
public sealed class SettingsScope : IDisposable
{
    private static readonly AsyncLocal<SettingsScope?> Current = new();

    private readonly SettingsScope? outer;

    private SettingsScope(SettingsStore store, SettingsScope? outer)
    {
        Store = store;
        this.outer = outer;
    }

    public SettingsStore Store { get; }

    /// <summary>The store of the world this code runs for.</summary>
    public static SettingsStore Ambient => Current.Value?.Store ?? throw new InvalidOperationException(
        "No settings store is in scope: the host registers one with the world it builds (SettingsScope.Register)");

    /// <summary>Registers the store as the world's settings service and makes it the ambient one until the world unloads.</summary>
    public static SettingsStore Register(World world, SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(store);
        world.AddService(store);
        var scope = new SettingsScope(store, Current.Value);
        Current.Value = scope;
        world.AddService(scope);
        return store;
    }

    public void Dispose()
    {
        if (Current.Value == this)
        {
            Current.Value = outer;
        }
    }
}
