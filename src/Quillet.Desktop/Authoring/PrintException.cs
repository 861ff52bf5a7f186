namespace Quillet.Desktop.Authoring;

/// <summary>Pages that cannot be laid out for printing; the message says which and why.</summary>
public sealed class PrintException(string message) : Exception(message);
