/*
 * Draws one frame of UI by walking the layout's draw order, skipping disabled or fully transparent
 * graphics, setting the scissor and handing each graphic to the method for its type. The scissor
 * carries over from one rectangle to the next and is lifted when the walk ends. Textures of images
 * and raw images come from the TextureCache, while each camera widget keeps a FrameTexture from
 * its first drawn frame until Dispose. The text drawer is passed in and shared, so Dispose leaves
 * it alone.
 */
using System.Numerics;
using Quillet.Desktop.TextRendering;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.UI;
using Raylib_cs;
using Image = Quillet.Platform.UI.Image;

namespace Quillet.Desktop.Ui;

/// <summary>
/// Draws the world's shown canvases in order: images (tinted, partly filled), raw images, camera pictures
/// (cropped to fill their widget) and texts, each with its canvas groups' opacity and clipped to the scroll
/// views above it. Buttons, toggles, sliders and scroll views are drawn through the images and texts they
/// are made of.
/// </summary>
public sealed class UiDrawLayer : IDrawLayer, IDisposable
{
    private readonly TextureCache textures = new();
    private readonly Dictionary<CameraImage, FrameTexture> cameraPictures = [];
    private readonly TextDrawer texts;
    /// <summary>
    /// The scissor raylib has now, null for none. Clip relies on it to skip repeated calls, so
    /// scissor changes must go through Clip.
    /// </summary>
    private ScreenRect? scissor;

    /// <summary>A layer drawing its texts with the window's text drawer, sharing its fonts and glyph atlas.</summary>
    internal UiDrawLayer(TextDrawer texts) => this.texts = texts;

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var layout = world.System<UIEventSystem>().Layout;
        foreach (var rect in layout.DrawOrder)
        {
            if (rect.Graphic is not { Enabled: true } graphic || rect.Opacity <= 0)
            {
                continue;
            }

            Clip(rect.Clip);
            var colour = ToColor(graphic.DrawColor(rect.Opacity));
            switch (graphic)
            {
                case Image image:
                    DrawImage(image, rect.ScreenRect, colour);
                    break;
                case RawImage raw:
                    DrawRaw(raw, rect.ScreenRect, colour);
                    break;
                case CameraImage camera:
                    DrawCamera(camera, rect.ScreenRect, colour);
                    break;
                case Text text:
                    texts.Draw(text, rect.ScreenRect, rect.PixelScale, colour, Reading(text, rect.Opacity));
                    break;
            }
        }

        // A scissor left by the last rectangle would cut whatever is drawn next.
        Clip(ScreenRect.Everything);
        // Comes after the drawing, so textures used in this pass are already marked as used when
        // the cache looks for old ones.
        textures.EndFrame();
    }

    private void DrawImage(Image image, ScreenRect rect, Color colour)
    {
        var fill = image.FillAmount;
        var horizontal = image.FillMethod == FillMethod.Horizontal;
        // A horizontal fill keeps the left part and any other the bottom: a height of 100 filled
        // to 0.25 draws the lowest 25 pixels.
        var dest = horizontal
            ? new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height)
            : new Rectangle(rect.X, rect.Bottom - (rect.Height * fill), rect.Width, rect.Height * fill);
        if (image.Picture == null || textures.For(image.Picture) is not { } texture)
        {
            Raylib.DrawRectangleRec(dest, colour);
            return;
        }

        // The picture is cut by the same share as the rectangle, so it is uncovered rather than
        // squeezed: 200 rows filled to 0.25 from the bottom are read from row 150.
        var source = horizontal
            ? new Rectangle(0, 0, texture.Width * fill, texture.Height)
            : new Rectangle(0, texture.Height * (1 - fill), texture.Width, texture.Height * fill);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, colour);
    }

    private void DrawRaw(RawImage raw, ScreenRect rect, Color colour)
    {
        if (textures.For(raw) is not { } texture)
        {
            return;
        }

        var uv = raw.UvRect;
        // UvRect is in fractions of the texture, so a width of 0.5 on 640 pixels reads 320.
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, colour);
    }

    public void Dispose()
    {
        foreach (var picture in cameraPictures.Values)
        {
            picture.Dispose();
        }

        cameraPictures.Clear();
    }

    /// <summary>The camera's newest picture, the middle of it that has the widget's shape, filling the widget.</summary>
    private void DrawCamera(CameraImage image, ScreenRect rect, Color colour)
    {
        // An empty rectangle leaves here, before scale could become 0 and be divided by.
        if (image.Camera?.CurrentFrame is not { } frame || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (!cameraPictures.TryGetValue(image, out var picture))
        {
            picture = new FrameTexture();
            cameraPictures[image] = picture;
        }

        picture.Show(frame);
        // The larger ratio makes the frame cover the widget, and the excess is cropped evenly. A
        // 640 by 480 frame in a 100 by 200 widget scales by 0.417, so the middle 240 by 480 is
        // read, from x = 200.
        var scale = MathF.Max(rect.Width / frame.Width, rect.Height / frame.Height);
        var (width, height) = (rect.Width / scale, rect.Height / scale);
        // A negative source height makes raylib draw the same crop upside down.
        var flip = image.Camera.VideoVerticallyMirrored ? -1 : 1;
        var source = new Rectangle((frame.Width - width) / 2, (frame.Height - height) / 2, width, flip * height);
        Raylib.DrawTexturePro(picture.Texture, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, colour);
    }

    private void Clip(ScreenRect clip)
    {
        var everything = clip == ScreenRect.Everything;
        // Raylib draws its pending batch at each scissor change, so neighbours with the same clip
        // skip the call.
        if (scissor == clip || (scissor == null && everything))
        {
            return;
        }

        if (everything)
        {
            Raylib.EndScissorMode();
            scissor = null;
            return;
        }

        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        scissor = clip;
    }

    /// <summary>
    /// These inks do not pass through DrawColor, so the group's opacity is applied to each here.
    /// </summary>
    private static ReadingInk Reading(Text text, float opacity) => text.Reading.IsEmpty
        ? default
        : new ReadingInk(text.Reading, Faded(text.ReadColor, opacity), Faded(text.SpokenColor, opacity), Faded(text.SpokenBackground, opacity));

    private static Color Faded(UIColor colour, float opacity) => ToColor(colour.WithAlpha(colour.A * opacity));

    /// <summary>
    /// Clamped before the cast, as a byte cannot hold values outside 0 to 255; fractions are
    /// dropped, so 0.5 gives 127.
    /// </summary>
    private static Color ToColor(UIColor colour) => new(
        (byte)Math.Clamp(colour.R * 255, 0, 255),
        (byte)Math.Clamp(colour.G * 255, 0, 255),
        (byte)Math.Clamp(colour.B * 255, 0, 255),
        (byte)Math.Clamp(colour.A * 255, 0, 255));
}
