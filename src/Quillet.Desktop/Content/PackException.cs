namespace Quillet.Desktop.Content;

/// <summary>Bad input to <c>quillet pack</c>; the message names the book and the fault.</summary>
public sealed class PackException(string message, Exception? inner = null) : Exception(message, inner);
