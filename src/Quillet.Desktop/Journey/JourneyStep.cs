using System.Numerics;
using Raylib_cs;

namespace Quillet.Desktop.Journey;

/// <summary>One line of a journey script, with the number of the line it came from.</summary>
public abstract record JourneyStep(int Line, string Text);

/// <summary><c>wait SECONDS</c>: application time passes.</summary>
public sealed record WaitStep(int Line, string Text, double Seconds) : JourneyStep(Line, Text);

/// <summary><c>tap NAME</c>: the centre of the first shown widget whose node has that name.</summary>
public sealed record TapNameStep(int Line, string Text, string Name) : JourneyStep(Line, Text);

/// <summary><c>tap X Y</c>: a point in 1080×1920 reference coordinates.</summary>
public sealed record TapPointStep(int Line, string Text, Vector2 Point) : JourneyStep(Line, Text);

/// <summary><c>drag X1 Y1 X2 Y2 SECONDS</c>: one finger from one reference point to another.</summary>
public sealed record DragStep(int Line, string Text, Vector2 From, Vector2 To, double Seconds) : JourneyStep(Line, Text);

/// <summary><c>pinch FACTOR SECONDS</c>: two fingers on the model, spreading (over 1) or closing (under 1).</summary>
public sealed record PinchStep(int Line, string Text, float Factor, double Seconds) : JourneyStep(Line, Text);

/// <summary><c>page NAME</c>, <c>page INDEX</c> (1-based) or <c>page none</c>: what the camera films.</summary>
public sealed record PageStep(int Line, string Text, string? Name, int? Index) : JourneyStep(Line, Text);

/// <summary><c>key NAME</c>: one press of a key.</summary>
public sealed record KeyStep(int Line, string Text, KeyboardKey Key) : JourneyStep(Line, Text);

/// <summary><c>shot FILE</c>: a PNG of the window.</summary>
public sealed record ShotStep(int Line, string Text, string File) : JourneyStep(Line, Text);

/// <summary><c>memory FILE</c>: the memory report, what the process holds by owner, written to a file.</summary>
public sealed record MemoryStep(int Line, string Text, string File) : JourneyStep(Line, Text);

/// <summary><c>expect-log TEXT</c>: some log line so far contains the text.</summary>
public sealed record ExpectLogStep(int Line, string Text, string Contains) : JourneyStep(Line, Text);

/// <summary><c>expect-screen NAME</c>: the screen shown now.</summary>
public sealed record ExpectScreenStep(int Line, string Text, string Screen) : JourneyStep(Line, Text);

/// <summary><c>expect-no-log TEXT</c>: no log line so far contains the text.</summary>
public sealed record ExpectNoLogStep(int Line, string Text, string Contains) : JourneyStep(Line, Text);

/// <summary><c>expect-model NAME</c> or <c>expect-model none</c>: the model standing on the page.</summary>
public sealed record ExpectModelStep(int Line, string Text, string Model) : JourneyStep(Line, Text);

/// <summary><c>expect-book N</c>: the number of the book open now, 0 for none.</summary>
public sealed record ExpectBookStep(int Line, string Text, int Book) : JourneyStep(Line, Text);

/// <summary><c>wait-for-book N</c>: lets application time pass until book N is open, its record delivered.</summary>
public sealed record WaitForBookStep(int Line, string Text, int Book) : JourneyStep(Line, Text);

/// <summary><c>wait-for-log TEXT</c>: lets application time pass until some log line so far contains the text.</summary>
public sealed record WaitForLogStep(int Line, string Text, string Contains) : JourneyStep(Line, Text);

/// <summary><c>expect-setting KEY VALUE</c>: a key of the settings file holds that value.</summary>
public sealed record ExpectSettingStep(int Line, string Text, string Key, string Value) : JourneyStep(Line, Text);
