/*
 * Loads the camera note into a headless reader's world and follows its Canvas through the screens:
 * hidden on book selection, shown on the AR screen, hidden again after leaving. The theory also
 * opens two menus in windows of three shapes and compares rectangles, since whether a menu reaches
 * the note depends on the shape.
 */
using Quillet.Desktop.Reader;
using Quillet.Desktop.Tests.Journey;
using Quillet.Platform.Core;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Tests.Reader;

/// <summary>The virtual camera's note on the AR screen, in windows of the shapes people have.</summary>
public sealed class CameraHintTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_note_shows_on_the_AR_screen_and_never_under_an_open_menu(int width, int height)
    {
        using var reader = new HeadlessReader();
        reader.World.Screen.Width = width;
        reader.World.Screen.Height = height;
        var hint = CameraHint.Build(reader.Scene.Game);
        reader.World.Load(hint);
        reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
        Assert.Null(reader.Walk("""
            tap StartButton
            wait 1
            tap CentreCover
            wait 1.5
            expect-screen GameScreen
            """));

        // Until the book is read, its loading panel lies over the screen and takes every touch.
        reader.Until(() => reader.Scene.Game.Books._currentBook != null && !reader.Scene.Shell.LoadingPanel.ActiveSelf, "book 1 opened");
        Assert.Null(reader.Walk("tap CloseWarning\nwait 0.5"));
        var shown = hint.GetComponent<Canvas>()!;
        Assert.True(shown.Enabled, "the note is not shown on the AR screen");

        // Taken once, before a menu opens, and compared with each menu in turn. Single also
        // requires the note to have exactly one child.
        var strip = UIRect.Of(hint.Children.Single()).ScreenRect;
        foreach (var (button, menu) in new[] { ("SettingsButton", reader.Scene.Game.InBook.SettingsMenu!), ("SoundButton", reader.Scene.Game.Books._SoundSettings!) })
        {
            Assert.Null(reader.Walk($"tap {button}\nwait 0.5"));
            Assert.True(menu.ActiveInHierarchy, $"{button} opened no menu");
            var covered = strip.Intersect(UIRect.Of(menu).ScreenRect);
            // Either way out is accepted: the note may hide, or stay shown where the menu leaves
            // it clear. It fails only when it is enabled and the shared area is above zero.
            Assert.False(shown.Enabled && covered.Width * covered.Height > 0, $"the note shows under {menu.Name} at {width}×{height}");
            // The same button closes its menu again, so the next round starts with no menu open
            // and the note must be back.
            Assert.Null(reader.Walk($"tap {button}\nwait 0.5"));
            Assert.True(shown.Enabled, $"the note stays hidden once {menu.Name} closed");
        }
    }

    [Fact]
    public void The_note_goes_with_the_AR_screen_and_never_stands_over_book_selection()
    {
        using var reader = new HeadlessReader();
        // Loaded while the start screen is up, so the note has to follow the later changes of
        // screen by itself.
        var hint = reader.World.Load(CameraHint.Build(reader.Scene.Game)).GetComponent<Canvas>()!;
        reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
        Assert.Null(reader.Walk("tap StartButton\nwait 1"));
        Assert.False(hint.Enabled, "the note stands over book selection");

        Assert.Null(reader.Walk("tap CentreCover\nwait 1\nexpect-screen GameScreen"));
        Assert.True(hint.Enabled, "the note is missing from the AR screen");

        // The book is given time to finish loading before BackButton is tapped, so the test leaves
        // an open book and not one still on its way.
        reader.Until(() => reader.OpenBook == 1, "book 1 loaded");
        Assert.Null(reader.Walk("tap CloseWarning\ntap BackButton\nwait 1\nexpect-screen BookSelection"));
        Assert.False(hint.Enabled, "the note stayed after the AR screen went");
    }
}
