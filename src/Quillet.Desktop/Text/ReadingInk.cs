using Quillet.Platform.UI;
using Raylib_cs;

namespace Quillet.Desktop.TextRendering;

/// <summary>How a text read aloud is drawn: its marks, the ink of the words read and of the word spoken, and the highlight behind that word.</summary>
internal readonly record struct ReadingInk(ReadingMarks Marks, Color Read, Color Spoken, Color Highlight)
{
    public Color Of(int cluster, Color unread) =>
        cluster < Marks.SpokenStart ? Read : cluster < Marks.SpokenEnd ? Spoken : unread;
}
