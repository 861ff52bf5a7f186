using System.Numerics;

namespace Quillet.Platform.Ar;

/// <summary>The pages a book can be recognised by, in order, each name used once.</summary>
public sealed class TargetDatabase
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp"];
    private readonly List<TargetDefinition> targets = [];

    public IReadOnlyList<TargetDefinition> Targets => targets;

    public TargetDefinition Add(TargetDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (Find(definition.Name) != null)
        {
            throw new ArgumentException($"A target named '{definition.Name}' is already in the database.", nameof(definition));
        }

        targets.Add(definition);
        return definition;
    }

    public TargetDefinition? Find(string name) => targets.Find(t => t.Name == name);

    /// <summary>Every picture in the folder, in name order, named by its file name without extension.</summary>
    public static TargetDatabase FromFolder(string folder, float pageWidthMetres = 0.2f)
    {
        var database = new TargetDatabase();
        var files = Directory.EnumerateFiles(folder)
            .Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            database.Add(new TargetDefinition(Path.GetFileNameWithoutExtension(file), file, new Vector2(pageWidthMetres, 0)));
        }

        return database;
    }
}
