/*
 * Each frame, mouse and key input becomes calls on the authoring session or the orbit camera, and
 * the info text is then rewritten from the result. The left press is handled before the drags, so
 * a drag already works with the model picked in the same frame. Drags and the wheel go to the
 * picked model if there is one and otherwise to the camera. Nothing happens until both Session and
 * Camera are set, while Info may stay null.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.UI;
using Raylib_cs;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// The author's mouse and keys: click or Tab picks a model, drag moves it on the page, right-drag
/// turns it, the wheel scales it; dragging elsewhere turns the view. S saves, D removes, I lays out.
/// </summary>
internal sealed class AuthorControls : Behaviour
{
    /// <summary>
    /// Decided at the left press and kept while the button is held, so a drag begun on empty space
    /// goes on turning the view even if Tab picks a model midway.
    /// </summary>
    private bool movingModel;

    public AuthoringSession? Session { get; set; }

    public OrbitCamera? Camera { get; set; }

    public Text? Info { get; set; }

    protected override void OnFrame()
    {
        if (Session is not { } session || Camera is not { } camera)
        {
            return;
        }

        // Max keeps a window of zero height from causing a division by zero.
        var view = camera.ToCamera3D(World.Screen.Width / (float)Math.Max(1, World.Screen.Height));
        var mouse = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            // A miss gives -1, which Select stores, so clicking beside the models clears the
            // selection.
            session.Select(Pick(session, Raylib.GetScreenToWorldRay(mouse, view)));
            movingModel = session.SelectedModel != null;
        }

        if (Raylib.IsMouseButtonDown(MouseButton.Left) && delta != Vector2.Zero)
        {
            if (movingModel && session.SelectedModel is { } model)
            {
                // The pointer's present and previous rays are both met with the level plane at the
                // model's height; the difference is how far the pointer travelled there, so the
                // model keeps pace with it at any zoom.
                var height = model.Position.Y;
                var now = OnPlane(Raylib.GetScreenToWorldRay(mouse, view), height);
                var before = OnPlane(Raylib.GetScreenToWorldRay(mouse - delta, view), height);
                if (now is { } a && before is { } b && model.Parent is { } parent && Matrix4x4.Invert(parent.LocalToWorld, out var toParent))
                {
                    // A difference of two points must not pick up the parent's translation, hence
                    // TransformNormal. Under a parent scaled by 0.4, a world move of 0.04 becomes
                    // 0.1 in its space.
                    session.Move(Vector3.TransformNormal(a - b, toParent));
                }
            }
            else
            {
                camera.Turn(delta);
            }
        }

        if (Raylib.IsMouseButtonDown(MouseButton.Right) && delta.X != 0)
        {
            if (session.SelectedModel != null)
            {
                // Half a degree a pixel: dragging 100 pixels turns the model by 50 degrees.
                session.Turn(delta.X * 0.5f);
            }
            else
            {
                camera.Turn(delta);
            }
        }

        if (Raylib.IsMouseButtonDown(MouseButton.Middle))
        {
            camera.Turn(delta);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            if (session.SelectedModel != null)
            {
                // A power is positive for either wheel direction, as Scale requires, and opposite
                // steps cancel: 1.1 for one notch up, about 0.909 for one down.
                session.Scale(MathF.Pow(1.1f, wheel));
            }
            else
            {
                camera.ZoomBy(wheel);
            }
        }

        Keys(session);
        // Comes last so that the text shows this frame's selection, placement and status.
        Describe(session);
    }

    private static void Keys(AuthoringSession session)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            session.SelectNext();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.S))
        {
            session.Save();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.D))
        {
            session.RemoveModels();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.I))
        {
            session.LayOut();
        }
    }

    private void Describe(AuthoringSession session)
    {
        if (Info == null)
        {
            return;
        }

        var picked = session.SelectedModel is { } model
            ? $"{session.Selected + 1}: {model.Name}  at {VectorText.Of(model.LocalPosition)}  turned {VectorText.Of(EulerAngles.FromRotation(model.LocalRotation))}  scale {VectorText.Of(model.LocalScale)}"
            : "click or Tab: pick a model";
        // The keys stay in view: what the last key did is said on the line after them.
        Info.Content = $"{Path.GetFileName(session.Folder.RecordPath)}\n{picked}\ndrag: move   right-drag: turn   wheel: scale\nS: save   D: remove the models   I: lay them out   Tab: next model\n{session.Status}";
    }

    /// <summary>The nearest model whose box the ray passes through, or -1.</summary>
    private static int Pick(AuthoringSession session, Ray ray)
    {
        // Infinity lets the first hit win; on equal distances the strict comparison below keeps
        // the earlier model.
        var (best, nearest) = (-1, float.PositiveInfinity);
        var models = session.Models;
        for (var i = 0; i < models.Count; i++)
        {
            // A model without any mesh vertices has no box and cannot be picked by clicking, only
            // with Tab.
            if (ModelBounds.Of(models[i]) is not { } bounds)
            {
                continue;
            }

            var hit = Raylib.GetRayCollisionBox(ray, new BoundingBox(bounds.Min, bounds.Max));
            if (hit.Hit && hit.Distance < nearest)
            {
                (best, nearest) = (i, hit.Distance);
            }
        }

        return best;
    }

    /// <summary>
    /// Where the ray meets the level plane at this height, or null when it runs along the plane or
    /// points away from it.
    /// </summary>
    private static Vector3? OnPlane(Ray ray, float height)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
        {
            return null;
        }

        // From height 2 with a downward direction of -0.5, the plane at 0 is reached at t = (0 -
        // 2) / -0.5 = 4. A negative t lies behind the ray's start.
        var t = (height - ray.Position.Y) / ray.Direction.Y;
        return t > 0 ? ray.Position + (ray.Direction * t) : null;
    }
}
