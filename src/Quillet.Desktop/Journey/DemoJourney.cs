namespace Quillet.Desktop.Journey;

/// <summary>The journey of <c>--script demo</c>: through every screen there is, leaving a picture of each.</summary>
public static class DemoJourney
{
    public const string Name = "demo";

    public const string Script = """
        # Start: the first probe goes out and answers.
        wait 1
        expect-log Checking internet
        expect-log Code : 200
        shot start.png
        # The virtual camera holds up the first page, then puts it away.
        page 1
        wait 1
        shot page.png
        page none
        wait 0.5
        # Escape quits the way the application quits.
        key Escape
        """;
}
