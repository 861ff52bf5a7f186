using System.Numerics;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.Models;
using Raylib_cs;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// One model in a window, scaled and moved so that it fits whatever its size and units, turned by
/// dragging and brought nearer by the wheel, its first animation playing, with what the file holds
/// written over it.
/// </summary>
internal static class ModelViewer
{
    /// <param name="heldAt">When given, the first animation is held this many seconds into it instead of playing.</param>
    public static void Build(DesktopSession session, string name, ModelInspection inspection, double? heldAt = null)
    {
        var world = session.World;
        var camera = new OrbitCamera();
        camera.Frame(Vector3.Zero, 1);
        var root = new SceneNode("Viewer");
        var floor = 0f;
        if (inspection.Template is { } template && ModelBounds.Of(template.Root) is { } bounds)
        {
            // The model is brought to a unit sphere at the origin, so the camera's near and far planes suit any file.
            var fitted = root.AddChild("Fitted");
            fitted.LocalScale = Vector3.One / bounds.Radius;
            fitted.LocalPosition = -bounds.Centre / bounds.Radius;
            var model = template.Instantiate(fitted);
            var rig = model.GetComponent<ModelRig>();
            if (rig != null && heldAt is { } seconds)
            {
                rig.Play(0, seconds);
                rig.Paused = true;
            }

            root.AddComponent(new AnimationControls { Rig = rig });
            floor = (bounds.Min.Y - bounds.Centre.Y) / bounds.Radius;
        }

        root.AddComponent(new OrbitControls { Camera = camera });
        world.Load(root);
        var stage = new ModelStage(camera) { Extras = () => FloorGrid(floor) };
        stage.Roots.Add(root);
        session.Renderer.Add(stage);
        InfoText.Add(world, string.Join('\n', [name, .. inspection.Lines, "drag: turn   wheel: zoom   space: pause   N: next animation"]), 26);
        session.Renderer.Add(new UiDrawLayer(session.Renderer.Text));
    }

    private static void FloorGrid(float height)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(0, height, 0);
        Raylib.DrawGrid(12, 0.25f);
        Rlgl.PopMatrix();
    }
}
