namespace Quillet.Desktop.TextRendering;

/// <summary>What decides a character's face: a Devanagari letter or sign, a letter of another script, or a neutral character
/// (space, digit, punctuation, joiner, combining mark) that goes with the letters around it.</summary>
internal enum Script
{
    Neutral,
    Latin,
    Devanagari,
}

internal static class Scripts
{
    /// <summary>The Devanagari sign that joins the consonant before it to the next into a conjunct.</summary>
    public const char Virama = '\u094D';

    public const char ZeroWidthJoiner = '\u200D';

    public static Script Of(char c)
    {
        if (IsDevanagari(c))
        {
            return Script.Devanagari;
        }

        return char.IsLetter(c) || char.IsSurrogate(c) ? Script.Latin : Script.Neutral;
    }

    /// <summary>A space a line may break at: not the no-break spaces that hold a number to its unit.</summary>
    public static bool IsBreakingSpace(char c) =>
        c is ' ' or '\t' || (char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.SpaceSeparator && c is not ('\u00A0' or '\u2007' or '\u202F'));

    public static bool IsDevanagari(char c) => c is (>= '\u0900' and <= '\u097F') or (>= '\uA8E0' and <= '\uA8FF') or (>= '\u1CD0' and <= '\u1CFF');

    /// <summary>A Devanagari consonant, which a virama before it joins into the same written syllable.</summary>
    public static bool IsConsonant(char c) => c is (>= '\u0915' and <= '\u0939') or (>= '\u0958' and <= '\u095F') or (>= '\u0978' and <= '\u097F');
}
