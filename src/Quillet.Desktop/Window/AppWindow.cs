/*
 * Adds one layer to the session's renderer that draws a title and a tagline, sharing the
 * renderer's text drawer.
 */
using Quillet.Desktop.Ui;
using Quillet.Platform.Core;
using Quillet.Platform.UI;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>The reader's window. Until the reader's screens exist it shows a title card.</summary>
public static class AppWindow
{
    public static void Build(DesktopSession session) => session.Renderer.Add(new TitleCard(session.Renderer.Text));

    private sealed class TitleCard(TextDrawer texts) : IDrawLayer
    {
        public void Draw(World world)
        {
            var width = world.Screen.Width;
            var height = world.Screen.Height;
            DrawCentred("Quillet", height / 3, width / 7, new Color(250, 204, 21, 255), width);
            DrawCentred("Picture books that come alive", height / 3 + width / 5, width / 22, Color.RayWhite, width);
        }

        private void DrawCentred(string text, int y, int size, Color colour, int width) =>
            texts.Draw(text, new ScreenRect(0, y, width, 0), size, colour, TextAlignment.Top);
    }
}
