using Quillet.Desktop.Models;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Raylib_cs;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// Draws node trees in 3D through an orbiting camera with the reader's own model drawer, then
/// whatever else the window adds in the same space (a page, a grid, a selection box).
/// </summary>
internal sealed class ModelStage(OrbitCamera camera) : IDrawLayer, IDisposable
{
    private readonly ModelDrawer drawer = new();
    private readonly GpuModels models = new();

    public List<SceneNode> Roots { get; } = [];

    /// <summary>Drawn in the 3D space after the models.</summary>
    public Action? Extras { get; set; }

    /// <summary>GPU resources of the extras, released with the stage.</summary>
    public List<IDisposable> Owned { get; } = [];

    public void Draw(World world)
    {
        Raylib.BeginMode3D(camera.ToCamera3D(world.Screen.Width / (float)Math.Max(1, world.Screen.Height)));
        Rlgl.DisableBackfaceCulling();
        foreach (var root in Roots)
        {
            if (!root.IsDestroyed)
            {
                drawer.Draw(root, models);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Extras?.Invoke();
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var owned in Owned)
        {
            owned.Dispose();
        }

        models.Dispose();
        drawer.Dispose();
    }
}
