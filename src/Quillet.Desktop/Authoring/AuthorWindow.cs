/*
 * Build assembles the author's window once: the laid-out models, the page sheet, the camera and
 * stage that show them, and the text and controls. One AuthoringSession is shared by the controls,
 * which change its selection, and by DrawExtras, which reads it at each draw to mark the picked
 * model.
 */
using System.Numerics;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.UI;
using Quillet.Vision;
using Raylib_cs;

namespace Quillet.Desktop.Authoring;

/// <summary>The author's window: the book's first page with its models on it, picked, moved, turned and scaled with the mouse.</summary>
internal static class AuthorWindow
{
    public static void Build(DesktopSession session, BookFolder folder)
    {
        var world = session.World;
        var authoring = AuthorScene.Build(world, folder);
        var pages = Path.Combine(Path.GetDirectoryName(folder.RecordPath)!, "pages");
        // A missing or empty pages folder gives the sheet a null picture instead of failing.
        var sheet = new PageSheet(Directory.Exists(pages) ? PageSet.Files(pages).FirstOrDefault() : null, PagePrinter.DefaultWidthMillimetres / 1000);
        var camera = new OrbitCamera { Pitch = 45, Yaw = 0 };
        camera.Frame(new Vector3(0, 0.02f, 0), sheet.Width * 0.6f);
        var stage = new ModelStage(camera) { Extras = () => DrawExtras(sheet, authoring) };
        stage.Owned.Add(sheet);
        // AuthorScene.Build must have loaded its root under this very name by now, or First
        // throws.
        stage.Roots.Add(world.Roots.First(r => r.Name == "Author"));
        session.Renderer.Add(stage);
        var text = InfoText.Add(world, string.Empty, 28);
        var controls = new SceneNode("Author controls");
        controls.AddComponent(new AuthorControls { Session = authoring, Camera = camera, Info = text });
        world.Load(controls);
        session.Renderer.Add(new UiDrawLayer(session.Renderer.Text));
    }

    private static void DrawExtras(PageSheet sheet, AuthoringSession authoring)
    {
        sheet.Draw();
        // The box is worked out anew at each draw, so it follows a model being dragged, turned or
        // scaled.
        if (authoring.SelectedModel is { } model && ModelBounds.Of(model) is { } bounds)
        {
            Raylib.DrawBoundingBox(new BoundingBox(bounds.Min, bounds.Max), Color.Yellow);
        }
    }
}
