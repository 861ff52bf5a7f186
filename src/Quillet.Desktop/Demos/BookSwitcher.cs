using Quillet.Desktop.Ar;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.Desktop.Demos;

/// <summary>
/// A soak check for GPU lifetimes: clears the session's book and loads it afresh, again and again,
/// logging after each round how many meshes and textures the AR layer holds on the GPU (one
/// book's worth if each book's copies are released with it), then closes the window: exit code 0
/// when the last round holds what the first did, 1 when the GPU's holdings grew or the first round showed no model.
/// </summary>
public sealed class BookSwitcher : Behaviour
{
    public int Rounds { get; set; }

    public int Book { get; set; } = 1;

    public ArLayer? Layer { get; set; }

    protected override void OnStart() => StartTask(Switch());

    private FrameTask Switch()
    {
        var books = AppManager.Instance?._BookManager;
        var loader = AppManager.Instance?._ConnectionManager;
        if (books == null || loader == null || Layer == null)
        {
            World.Quit(1);
            yield break;
        }

        yield return Wait.Until(() => Layer.GpuMeshes > 0);
        var first = (Meshes: 0, Textures: 0);
        for (var round = 1; round <= Rounds; round++)
        {
            books.UnloadBook();
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            var load = loader.StartLoad(Book);
            yield return load;
            // The page never left the camera, so no new sighting shows a model: show the book's first, as the first did.
            books.Load3dModel(1);
            yield return Wait.Seconds(0.3);
            Log.Info($"Book switch {round}: the GPU holds {Layer.GpuMeshes} meshes and {Layer.GpuTextures} textures of models, {Layer.ReleasedBooks} books released");
            first = round == 1 ? (Layer.GpuMeshes, Layer.GpuTextures) : first;
        }

        if (first.Meshes == 0)
        {
            // A round that showed no model uploads nothing, so no growth says nothing about releasing.
            Log.Error("Book switches: no round showed a model, so nothing was measured");
            World.Quit(1);
            yield break;
        }

        var grew = Layer.GpuMeshes > first.Meshes || Layer.GpuTextures > first.Textures;
        Log.Info(grew ? $"Book switches: the GPU's holdings grew from {first.Meshes} meshes and {first.Textures} textures" : $"Book switches: {Rounds} rounds, no growth");
        World.Quit(grew ? 1 : 0);
    }
}
