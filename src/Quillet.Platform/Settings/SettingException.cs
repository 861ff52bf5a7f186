namespace Quillet.Platform.Settings;

/// <summary>A setting (an environment variable or a settings-file value) that cannot be used; the message names it and says why.</summary>
public sealed class SettingException(string message) : Exception(message);
