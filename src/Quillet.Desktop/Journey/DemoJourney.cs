/*
 * Holds the demo script as text, one step per line, with comment lines starting with #.
 * JourneyRunner performs the parsed steps strictly in order and stops at the first that fails, so
 * each step relies on the screen, page and book the earlier ones left. Changing or moving a step
 * can therefore break those after it.
 */
namespace Quillet.Desktop.Journey;

/// <summary>The journey of <c>--script demo</c>: through every screen, leaving a picture of each.</summary>
public static class DemoJourney
{
    public const string Name = "demo";

    /// <summary>
    /// Points are in the 1080×1920 reference canvas: in a 540×960 window the drag from 400 1000 to
    /// 700 1000 runs from (200, 500) to (350, 500). Page numbers start at 1. Log steps search every
    /// line captured so far, so a text logged earlier satisfies them at once. Plain waits follow
    /// world time, whereas the wait-for steps are bounded by the wall clock. Escape must stay last,
    /// because an application that quits during an earlier step counts as a failure.
    /// </summary>
    public const string Script = """
        # The start screen, once the first probe has answered.
        wait 1
        expect-screen StartScreen
        expect-log Code : 200
        shot 01-start.png
        tap StartButton
        wait 1
        expect-screen BookSelection
        shot 02-books.png
        # The carousel turns to the next cover and back.
        tap NextBook
        wait 1
        shot 03-next-book.png
        tap PreviousBook
        wait 1
        # The centred cover opens book 1: the AR screen with its warning, while the book loads.
        tap CentreCover
        wait 1.5
        expect-screen GameScreen
        expect-log Progress :
        shot 04-ar-screen.png
        wait-for-book 1
        tap CloseWarning
        # The camera finds page 1: its sponsor banner stands for a while, then the first object.
        page 1
        wait-for-log Found target
        wait 1
        shot 05-banner.png
        wait 4
        shot 06-object-1.png
        tap NextModel
        wait 1
        shot 07-object-2.png
        tap PreviousModel
        wait 1
        tap Object2
        wait 1
        # One finger turns the model, two pinch it.
        drag 400 1000 700 1000 0.5
        pinch 1.4 0.5
        # A first run reads in Hindi; choosing English stores it and closes the menu.
        tap SettingsButton
        wait 0.5
        tap ToggleEnglish
        wait 0.5
        shot 08-language.png
        # The page decides what stands on it: the flower's page shows the flower.
        page book1-3-flower
        wait-for-log name = book1-3-flower
        wait 1
        expect-model flower
        shot 09-flower-page.png
        # A page of another book opens that book at that page, after that page's sponsor banner.
        page book2-1-car
        wait-for-log Page of book 2 found: opening it
        wait 1
        shot 10-opening-book-2.png
        wait 5
        expect-book 2
        expect-model car
        shot 11-car-page.png
        page none
        wait 1
        # Back shows a rewarded video, then book selection.
        tap BackButton
        wait 1
        shot 12-rewarded-video.png
        wait 5
        tap 980 100
        wait 1
        expect-screen BookSelection
        shot 13-back-to-books.png
        # Book selection films too: a page held up to its preview opens that page's book at that page.
        page book3-2-giraffe
        wait-for-log Page of book 3 found: opening it
        wait 1
        expect-screen GameScreen
        shot 14-opening-book-3.png
        wait 4
        expect-book 3
        expect-model giraffe
        shot 15-giraffe-page.png
        # Escape quits the way the application quits.
        key Escape
        """;
}
