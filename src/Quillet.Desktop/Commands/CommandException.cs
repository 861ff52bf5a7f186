namespace Quillet.Desktop.Commands;

/// <summary>A command could not do its work; the message is the one line the user reads after "quillet &lt;command&gt;: ".</summary>
public sealed class CommandException(string message, Exception? inner = null) : Exception(message, inner);
