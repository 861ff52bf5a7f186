namespace Quillet.Platform.Content;

/// <summary>A file that is not a usable bundle: damaged, hostile or too large. The message says which.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
