using Quillet.Platform.Settings;

namespace Quillet;

/// <summary>The user's narration language and whether captions read along, kept in the settings store of the world the code runs for.</summary>
public static class Prefrences
{
    public const string LanguagePref = "LanguagePref";

    public const string CaptionsPref = "CaptionsPref";

    /// <summary>Captions are on unless the user has switched them off (stored 0).</summary>
    public static bool _CaptionsPref
    {
        get => SettingsScope.Ambient.GetInt(CaptionsPref, 1) != 0;
        set => SettingsScope.Ambient.SetInt(CaptionsPref, value ? 1 : 0);
    }

    /// <summary>Absent or any value but 0 reads as Hindi, so a user who never chose gets Hindi.</summary>
    public static LangType _LanguagePref
    {
        get => SettingsScope.Ambient.GetInt(LanguagePref, (int)LangType.Hindi) == (int)LangType.English
            ? LangType.English
            : LangType.Hindi;
        set => SettingsScope.Ambient.SetInt(LanguagePref, value == LangType.English ? 0 : 1);
    }
}
