using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// What the author does to a book's laid-out models: pick one, move, turn and scale it, save every
/// placement into the record file, take the models away and lay them out again.
/// </summary>
public sealed class AuthoringSession(BookFolder folder, ScriptableBookModel helper)
{
    /// <summary>How far from the page's centre a model may be moved, in metres: a few page widths.</summary>
    public const float MaxReach = 1;

    /// <summary>The smallest and largest scale a model may be given, on each axis.</summary>
    public const float MinScale = 0.001f;

    public const float MaxScale = 1000;

    public BookFolder Folder { get; } = folder;

    /// <summary>The models as laid out, in the record's order.</summary>
    public IReadOnlyList<SceneNode> Models => helper.parentTransform?.Children.Where(c => !c.IsDestroyed).ToList() ?? [];

    public int Selected { get; private set; } = -1;

    public SceneNode? SelectedModel => Selected >= 0 && Selected < Models.Count ? Models[Selected] : null;

    /// <summary>The last thing that happened, for the window to show.</summary>
    public string Status { get; private set; } = string.Empty;

    public void Select(int index) => Selected = index >= 0 && index < Models.Count ? index : -1;

    public void SelectNext() => Select(Models.Count == 0 ? -1 : (Selected + 1) % Models.Count);

    /// <summary>Moves the picked model by this much in its parent's space.</summary>
    public void Move(Vector3 by)
    {
        if (SelectedModel is { } model)
        {
            model.LocalPosition = Vector3.Clamp(model.LocalPosition + by, new Vector3(-MaxReach), new Vector3(MaxReach));
        }
    }

    /// <summary>Turns the picked model about the page's upright axis.</summary>
    public void Turn(float degrees)
    {
        if (SelectedModel is { } model)
        {
            model.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(degrees)) * model.LocalRotation);
        }
    }

    public void Scale(float factor)
    {
        // A scale out of bounds is not taken: held in, the model keeps its proportions and can be scaled back.
        if (SelectedModel is { } model && factor > 0 && model.LocalScale * factor is var scaled
            && Vector3.Min(scaled, new Vector3(MaxScale)) == scaled && Vector3.Max(scaled, new Vector3(MinScale)) == scaled)
        {
            model.LocalScale = scaled;
        }
    }

    /// <summary>Saves every model's placement into the record in memory, then into the record file.</summary>
    public void Save()
    {
        helper.SaveAllModelValue();
        var laidOut = helper.parentTransform?.Children.Count ?? 0;
        if (laidOut != Folder.Book.ObjectsPerBook.Count)
        {
            // The helper has said so in the log and left the record as it was.
            Status = $"Not saved: {laidOut} models are laid out for {Folder.Book.ObjectsPerBook.Count} objects (D, then I, lays them out again)";
            return;
        }

        try
        {
            RecordWriteBack.Write(Folder.RecordPath, Folder.Book);
            Status = $"Saved {Path.GetFileName(Folder.RecordPath)}";
        }
        catch (Exception e) when (e is AuthoringException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Status = $"Not saved: {e.Message}";
        }
    }

    public void RemoveModels()
    {
        helper.DestroyAllModels();
        Selected = -1;
        Status = "Models removed; I lays them out again";
    }

    public void LayOut()
    {
        helper.InstantiateAllModels();
        Status = $"{Models.Count} models laid out";
    }
}
