namespace Quillet.Desktop.Authoring;

/// <summary>A book or a placement file that the authoring tools cannot work with; the message says which and why.</summary>
public sealed class AuthoringException(string message, Exception? inner = null) : Exception(message, inner);
