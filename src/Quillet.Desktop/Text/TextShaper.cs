using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Quillet.Desktop.TextRendering;

/// <summary>
/// Shapes a paragraph with HarfBuzz: splits it into runs that each take one face of the family (by script, neutral
/// characters going with the letters before them, or after them at the start), shapes each run with its face in the
/// context of the whole text, and appends the glyphs in reading order. Its buffer is reused, so it serves one thread.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    private readonly Buffer buffer = new();

    public void Shape(string text, int start, int length, FontFamily family, float size, List<ShapedGlyph> glyphs)
    {
        if (length == 0)
        {
            return;
        }

        var end = start + length;
        var runStart = start;
        var runFace = FaceAt(text, start, end, family);
        for (var i = start + 1; i < end; i++)
        {
            var face = FaceAt(text, i, end, family, runFace);
            if (face != runFace)
            {
                ShapeRun(text, runStart, i - runStart, runFace, size, glyphs);
                (runStart, runFace) = (i, face);
            }
        }

        ShapeRun(text, runStart, end - runStart, runFace, size, glyphs);
    }

    public void Dispose() => buffer.Dispose();

    /// <summary>The face of a character; a neutral one keeps the face before it (or takes the next letter's at the start)
    /// unless that face lacks it and the other has it.</summary>
    private static FontFace FaceAt(string text, int index, int end, FontFamily family, FontFace? previous = null)
    {
        var c = text[index];
        var script = Scripts.Of(c);
        if (script != Script.Neutral)
        {
            return family.For(script);
        }

        var face = previous ?? family.For(NextLetter(text, index, end));
        return face.Covers(c) || !family.Other(face).Covers(c) ? face : family.Other(face);
    }

    private static Script NextLetter(string text, int index, int end)
    {
        for (var i = index; i < end; i++)
        {
            if (Scripts.Of(text[i]) is var script and not Script.Neutral)
            {
                return script;
            }
        }

        return Script.Latin;
    }

    private void ShapeRun(string text, int start, int length, FontFace face, float size, List<ShapedGlyph> glyphs)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text.AsSpan(), start, length);
        buffer.GuessSegmentProperties();
        face.Shaping.Shape(buffer);
        var scale = face.PixelsPerUnit(size);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (var i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            glyphs.Add(new ShapedGlyph(face, (ushort)infos[i].Codepoint, (int)infos[i].Cluster, p.XAdvance * scale, p.XOffset * scale, -p.YOffset * scale));
        }
    }
}
