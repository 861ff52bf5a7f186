using System.Diagnostics;
using System.Numerics;
using Quillet.Desktop.Models;
using Quillet.Desktop.Window;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.UI;
using Raylib_cs;

namespace Quillet.Desktop.Ar;

/// <summary>
/// Draws the AR screen's world under its interface: the camera picture in the backdrop's
/// rectangle (turned and flipped as the backdrop says), then the models on the tracked page
/// through a 3D camera with the picture's intrinsics, depth-tested, each page's standing in its
/// soft shadow. While a page is tracked the picture shown is the one its pose was found in, so the
/// model and the page move together. The models' GPU copies live until the session lets its book go.
/// It reads the application only through its <see cref="ArView"/>.
/// </summary>
public sealed class ArLayer : IDrawLayer, IDisposable
{
    private readonly ArView view;
    private readonly FrameTexture picture = new();
    private readonly ModelDrawer drawer = new();
    private readonly ContactShadow shadow = new();
    private readonly RoomLight roomLight = new();
    private readonly RoomLightWorker lightWorker = new();
    private long lightSequence = -1;
    private double lightTime;
    private GpuModels models = new();
    private bool bookReleased;
    private readonly Stopwatch clock = new();

    public ArLayer(ArView view)
    {
        this.view = view ?? throw new ArgumentNullException(nameof(view));
        view.BookReleased += OnBookReleased;
    }

    /// <summary>Whether the models stand in a shadow on their page.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Whether the models' light follows the room's, as the camera sees it.</summary>
    public bool FollowsRoomLight { get; set; } = true;

    /// <summary>Draws the tracker's page outline and the 3D camera's projection of the page corners.</summary>
    public bool ShowPageOutline { get; set; }

    /// <summary>Largest distance, in screen pixels, between a tracker corner and the 3D camera's projection of it, last frame a page was tracked.</summary>
    public float CornerError { get; private set; }

    public double LastMilliseconds { get; private set; }

    /// <summary>
    /// When set, the first frame in which <see cref="MaskWanted"/> holds, the room's light has been
    /// measured (when the models follow it) and a model stands on a tracked page also saves, under this file, a picture of the pixels the models changed (white
    /// on black), logs the page's corners on screen, and calls <see cref="MaskSaved"/>: a check that
    /// the model stands inside the page.
    /// </summary>
    public string? ModelMaskFile { get; set; }

    public Action? MaskSaved { get; set; }

    public Func<bool> MaskWanted { get; set; } = static () => true;

    public int GpuMeshes => models.MeshCount;

    public int GpuTextures => models.TextureCount;

    /// <summary>Books whose GPU copies have been released so far.</summary>
    public int ReleasedBooks { get; private set; }

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        clock.Restart();
        FreeModelsOfReleasedBook();
        var backdrop = view.Backdrop;
        if (!view.IsShown || !backdrop.IsActiveAndEnabled || backdrop.Camera is not { } camera || backdrop.Background is not { } background)
        {
            LastMilliseconds = clock.Elapsed.TotalMilliseconds;
            return;
        }

        var frame = view.SeenFrame ?? camera.CurrentFrame;
        if (frame == null)
        {
            LastMilliseconds = clock.Elapsed.TotalMilliseconds;
            return;
        }

        if (FollowsRoomLight)
        {
            EstimateLight(world, camera.CurrentFrame ?? frame);
        }

        var rect = UIRect.Of(background.Node).ScreenRect;
        DrawPicture(frame, rect, background.Node.LocalScale.Y < 0, background.Node.LocalRotation);
        var projection = new ArProjection(frame.Width, frame.Height, frame.FieldOfViewDegrees, rect, world.Screen.Width, world.Screen.Height);
        var shadowed = Shadows ? CastShadow() : null;
        DrawModels(projection, shadowed);
        CheckPage(projection);
        LastMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
        view.BookReleased -= OnBookReleased;
        models.Dispose();
        shadow.Dispose();
        drawer.Dispose();
        picture.Dispose();
    }

    private void OnBookReleased() => bookReleased = true;

    /// <summary>Frees at the next draw, where the GPU is the host's, what the released book's models had uploaded.</summary>
    private void FreeModelsOfReleasedBook()
    {
        if (!bookReleased)
        {
            return;
        }

        bookReleased = false;

        if (models.MeshCount > 0 || models.TextureCount > 0)
        {
            ReleasedBooks++;
        }

        models.Dispose();
        models = new GpuModels();
    }

    private void DrawPicture(CameraFrame frame, ScreenRect rect, bool mirrored, Quaternion turn)
    {
        picture.Show(frame);
        var texture = picture.Texture;
        var source = new Rectangle(0, 0, texture.Width, mirrored ? -texture.Height : texture.Height);
        var centre = rect.Center;
        var dest = new Rectangle(centre.X, centre.Y, rect.Width, rect.Height);
        // The widget turns counter-clockwise with the UI's y up; Raylib turns clockwise with y down.
        var degrees = -2 * MathF.Atan2(turn.Z, turn.W) * 180 / MathF.PI;
        Raylib.DrawTexturePro(texture, source, dest, new Vector2(rect.Width / 2, rect.Height / 2), degrees, Color.White);
    }

    /// <summary>Takes the worker's measure of the room's light when it is done, and hands it the newest picture when it is idle.</summary>
    private void EstimateLight(World world, CameraFrame frame)
    {
        if (lightWorker.TryTake(out var colour))
        {
            roomLight.Add(colour, world.Time - lightTime);
            lightTime = world.Time;
            var (ambient, light) = roomLight.Lighting(LitShader.Ambient);
            drawer.Light(ambient, light);
        }

        if (frame.Sequence != lightSequence && lightWorker.TryStart(frame))
        {
            lightSequence = frame.Sequence;
        }
    }

    /// <summary>Makes the shadow of the models on the first tracked page that has any; that page, or null.</summary>
    private ImageTargetController? CastShadow()
    {
        foreach (var (node, page) in view.TrackedPages)
        {
            if (node.Children.Count > 0)
            {
                shadow.Cast(node, page.Node, page.Size, drawer, models);
                return page;
            }
        }

        return null;
    }

    private void DrawModels(ArProjection projection, ImageTargetController? shadowed)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // ArProjection is written for column vectors, as Raylib reads it; the view comes from System.Numerics.
        Rlgl.SetMatrixProjection(projection.ClipFromCamera());
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.WorldToCamera));
        Rlgl.DisableBackfaceCulling();
        if (shadowed != null)
        {
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(shadowed.Node.LocalToWorld * view.WorldToCamera));
            shadow.Lay(shadowed.Size);
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.WorldToCamera));
        }

        Rlgl.EnableDepthTest();
        // A model lit before the room's light was first measured would be lit as in any room.
        var mask = ModelMaskFile != null && MaskWanted() && (!FollowsRoomLight || roomLight.Measured) ? ModelMask.Begin() : null;
        foreach (var (node, page) in view.TrackedPages)
        {
            drawer.Draw(node, models);
            if (mask != null && node.Children.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                mask.Save(ModelMaskFile!, page.Corners.Select(projection.ToScreen));
                ModelMaskFile = null;
                MaskSaved?.Invoke();
            }
        }

        mask?.Dispose();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>Measures how far the 3D camera's page corners lie from the tracker's, and draws both when asked.</summary>
    private void CheckPage(ArProjection projection)
    {
        foreach (var (_, page) in view.TrackedPages)
        {
            if (page.Corners.Count != 4)
            {
                continue;
            }

            var half = page.Size / 2;
            Span<Vector3> corners = [new(-half.X, 0, -half.Y), new(half.X, 0, -half.Y), new(half.X, 0, half.Y), new(-half.X, 0, half.Y)];
            var toCamera = page.Node.LocalToWorld * view.WorldToCamera;
            var worst = 0f;
            for (var i = 0; i < 4; i++)
            {
                var tracked = projection.ToScreen(page.Corners[i]);
                var drawn = projection.Project(Vector3.Transform(corners[i], toCamera));
                worst = MathF.Max(worst, Vector2.Distance(tracked, drawn));
                if (ShowPageOutline)
                {
                    Raylib.DrawLineEx(tracked, projection.ToScreen(page.Corners[(i + 1) % 4]), 2, Color.Lime);
                    Raylib.DrawCircleLinesV(drawn, 6, Color.Red);
                }
            }

            CornerError = worst;
            return;
        }
    }
}
