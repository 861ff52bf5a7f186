namespace Quillet.Desktop.Authoring;

/// <summary>A model file that cannot be opened at all; the message finishes the sentence "the file ...".</summary>
public sealed class ModelFileException(string message, Exception? inner = null) : Exception(message, inner);
