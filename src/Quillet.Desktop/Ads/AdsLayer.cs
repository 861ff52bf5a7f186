/*
 * Paints the ad state of an AdNetwork afresh at each draw, reading its Screen and changing nothing
 * in it. Install creates the network, registers it as a service of the world and adds a layer for
 * it to the renderer; For only wraps a network that exists. Draw goes from the banners to the
 * overlay, and both get their pictures through TextureOf, which fills a cache keyed by file path.
 * Whether a tap hits the close button is not decided here: the button is only drawn where the
 * network put it.
 */
using System.Numerics;
using Quillet.Desktop.Memory;
using Quillet.Desktop.TextRendering;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Window;
using Quillet.Platform.Ads;
using Quillet.Platform.Core;
using Quillet.Platform.UI;
using Raylib_cs;

namespace Quillet.Desktop.Ads;

/// <summary>
/// Draws what the house network shows: its banners, and over everything the full-screen ad with the
/// video's countdown or the close button. Taps reach the network through the world's input.
/// </summary>
public sealed class AdsLayer : IDrawLayer
{
    private static readonly Color Shade = new(0, 0, 0, 235);
    private static readonly Color Placeholder = new(91, 33, 182, 255);

    /// <summary>
    /// Keyed by path, so creatives sharing a file share a texture. A null value means the load was
    /// tried and failed, which differs from a missing key.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = [];
    private readonly AdNetwork network;
    private readonly TextDrawer texts;

    private AdsLayer(AdNetwork network, TextDrawer texts) => (this.network, this.texts) = (network, texts);

    /// <summary>Gives the session's world a house network serving the pictures of a folder, and draws it last.</summary>
    public static AdNetwork Install(DesktopSession session, string creativeFolder, AdNetworkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(session);
        var installed = new AdNetwork(session.World, settings, AdCreatives.FromFolder(creativeFolder));
        session.World.AddService(installed);
        session.Renderer.Add(For(session, installed));
        return installed;
    }

    /// <summary>The layer that draws a network already installed, for a window that adds its layers after building its scene.</summary>
    public static IDrawLayer For(DesktopSession session, AdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(session);
        return new AdsLayer(network, session.Renderer.Text);
    }

    public void Draw(World world)
    {
        foreach (var banner in network.Screen.Banners)
        {
            DrawPicture(banner.Creative, banner.Bounds);
        }

        // The overlay comes after the banners so that its shade, covering the whole screen at
        // alpha 235 of 255, dims them along with the scene.
        if (network.Screen.Overlay is { } overlay)
        {
            Raylib.DrawRectangle(0, 0, world.Screen.Width, world.Screen.Height, Shade);
            DrawPicture(overlay.Creative, overlay.CreativeBounds);
            // A null CloseButton is what selects the countdown, so the two are never on screen
            // together.
            if (overlay.CloseButton is { } close)
            {
                DrawCloseButton(close);
            }
            else
            {
                DrawCountdown(overlay.SecondsLeft, world.Screen.Width);
            }
        }
    }

    private void DrawPicture(AdCreative creative, AdRect bounds)
    {
        var destination = new Rectangle(bounds.X, bounds.Y, bounds.Width, bounds.Height);
        if (TextureOf(creative) is { } texture)
        {
            // The whole texture is stretched to the bounds, so its proportions hold only if the
            // bounds share them. The white tint leaves its colours unchanged.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), destination, Vector2.Zero, 0, Color.White);
            return;
        }

        Raylib.DrawRectangleRec(destination, Placeholder);
        // A quarter of the shorter side, but at least 12: a 320 by 100 banner gets 25, one 40 high
        // gets 12 instead of 10.
        var size = MathF.Max(12, MathF.Min(bounds.Height, bounds.Width) / 4);
        texts.Draw("Quillet house ad", new ScreenRect(bounds.X, bounds.Y, bounds.Width, bounds.Height), size, Color.RayWhite, TextAlignment.Center);
    }

    /// <summary>Loaded on first use and kept; null for a placeholder or a file Raylib cannot read.</summary>
    private Texture2D? TextureOf(AdCreative creative)
    {
        if (creative.Path == null)
        {
            return null;
        }

        if (!textures.TryGetValue(creative.Path, out var texture))
        {
            var loaded = GpuMemory.LoadTexture("ads", creative.Path);
            // Raylib gives id 0 when a load fails. Storing null for it keeps the file from being
            // read again on every frame.
            texture = loaded.Id == 0 ? null : loaded;
            textures[creative.Path] = texture;
        }

        return texture;
    }

    private static void DrawCloseButton(AdRect close)
    {
        var centre = close.Centre;
        var radius = close.Width / 2;
        Raylib.DrawCircleV(centre, radius, new Color(255, 255, 255, 230));
        // The arms reach 0.45 of the radius along each axis, about 0.64 of it along the diagonal,
        // so the cross stays inside the disc. A button 80 wide has radius 40 and arms of 18.
        var arm = radius * 0.45f;
        var thickness = MathF.Max(3, radius / 6);
        var dark = new Color(30, 30, 30, 255);
        Raylib.DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), thickness, dark);
        Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thickness, dark);
    }

    private void DrawCountdown(double secondsLeft, int screenWidth)
    {
        // Rounded up, so 4.2 seconds shows 5 and the last fraction of a second still shows 1.
        var text = $"Reward in {Math.Ceiling(secondsLeft)}";
        var size = Math.Max(18, screenWidth / 24);
        var measured = texts.Measure(text, size);
        var padding = size / 2;
        // Three paddings are taken off the left edge and two added to the width, which leaves one
        // between the box and the screen's right edge. On a screen 1080 wide the size is 45 and
        // the padding 22 by integer division, so the box ends at 1058.
        var box = new Rectangle(screenWidth - measured.X - (3 * padding), padding, measured.X + (2 * padding), measured.Y + padding);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Color(0, 0, 0, 170));
        texts.Draw(text, new ScreenRect(box.X, box.Y, box.Width, box.Height), size, Color.RayWhite, TextAlignment.Center);
    }
}
