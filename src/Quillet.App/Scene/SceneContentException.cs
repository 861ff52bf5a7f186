namespace Quillet;

/// <summary>A scene content file that cannot be used; the message is one line naming the file and the faulty field.</summary>
public sealed class SceneContentException(string message, Exception? inner = null) : Exception(message, inner);
