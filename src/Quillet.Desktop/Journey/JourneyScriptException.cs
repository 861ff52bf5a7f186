namespace Quillet.Desktop.Journey;

/// <summary>A script line that cannot be read; the message starts with the line's number.</summary>
public sealed class JourneyScriptException(string message) : Exception(message);
