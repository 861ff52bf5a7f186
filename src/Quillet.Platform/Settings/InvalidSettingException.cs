namespace Quillet.Platform.Settings;

/// <summary>A setting (from the environment, a file or a flag) that cannot be used; the message names it and says why.</summary>
public sealed class InvalidSettingException(string message) : Exception(message);
