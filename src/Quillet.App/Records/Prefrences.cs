using Quillet.Platform.Settings;

namespace Quillet;

/// <summary>The user's narration language, kept in the settings store.</summary>
public static class Prefrences
{
    public const string LanguagePref = "LanguagePref";

    /// <summary>Absent or any value but 0 reads as Hindi, so a user who never chose gets Hindi.</summary>
    public static LangType _LanguagePref
    {
        get => SettingsStore.Default.GetInt(LanguagePref, (int)LangType.Hindi) == (int)LangType.English
            ? LangType.English
            : LangType.Hindi;
        set => SettingsStore.Default.SetInt(LanguagePref, value == LangType.English ? 0 : 1);
    }
}
