/*
 * Advances the demo by at most one step a frame: it waits for the loader's connection, presses
 * start, lets the screens settle, then opens a book, and disables itself once its target needs
 * nothing more.
 */
using Quillet.Platform.Core;

namespace Quillet.Desktop.Demos;

/// <summary>Walks the demo to the screen it was asked to open, through the same calls the buttons make.</summary>
public sealed class ShellDemoDriver : Behaviour
{
    private const double SettleSeconds = 1.2;

    /// <summary>
    /// World time of the press; -1 means start is not yet pressed, which is how OnFrame tells its
    /// two waits apart.
    /// </summary>
    private double startPressedAt = -1;

    public required ShellDemoScreen Target { get; init; }

    public required ShellScene Shell { get; init; }

    public required ConnectionManager Loader { get; init; }

    protected override void OnFrame()
    {
        if (Target == ShellDemoScreen.Start)
        {
            Enabled = false;
        }
        else if (startPressedAt < 0 && Loader.IsConnected)
        {
            Shell.StartView.OnStartClicked();
            startPressedAt = World.Time;
            Enabled = Target == ShellDemoScreen.Ar;
        }
        else if (startPressedAt >= 0 && World.Time - startPressedAt >= SettleSeconds)
        {
            if (Shell.Carousel.cellBases.FirstOrDefault(b => b.bookNumber >= 1) is { } book)
            {
                Shell.Navigator.StartARSession(book.bookNumber);
            }

            Enabled = false;
        }
    }
}
