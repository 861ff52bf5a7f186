using System.Collections.Concurrent;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;

namespace Quillet.Platform.Content;

/// <summary>
/// The record types a world can read out of bundles, each under the type name it is stored with
/// (a record named N of type T is the entry records/T/N.json). The application registers its own.
/// </summary>
public sealed class RecordTypes : IWorldSystem<RecordTypes>
{
    private readonly ConcurrentDictionary<Type, Registration> byType = new();

    public RecordTypes() => Register<BundleManifest>(BundleManifest.TypeName, BundleManifest.Read);

    public static RecordTypes Create(World world) => new();

    public void Register<T>(string typeName, RecordReader<T> read)
        where T : DataAsset
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(read);
        byType[typeof(T)] = new Registration(typeName, (name, json, assets) => read(name, json.Span, assets));
    }

    public string TypeName<T>()
        where T : DataAsset =>
        byType.TryGetValue(typeof(T), out var registration)
            ? registration.TypeName
            : throw new InvalidOperationException($"No record type is registered for {typeof(T).Name}.");

    /// <summary>The record of this name and type, or null when the bundle holds none (or only one of another type).</summary>
    /// <exception cref="RecordFormatException">The record is there but cannot be read.</exception>
    public T? Read<T>(ContentBundle bundle, string name)
        where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var typeName = TypeName<T>();
        var json = bundle.Entry(ContentBundle.RecordPath(typeName, name));
        if (json == null)
        {
            return null;
        }

        var record = (T)byType[typeof(T)].Read(name, json.Value, bundle.Assets);
        record.Name = name;
        return record;
    }

    private sealed record Registration(string TypeName, Func<string, ReadOnlyMemory<byte>, IAssetResolver, DataAsset> Read);
}
