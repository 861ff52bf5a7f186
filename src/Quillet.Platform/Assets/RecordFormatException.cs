namespace Quillet.Platform.Assets;

/// <summary>A stored record that cannot be read back: broken JSON, a wrong field, or a missing asset.</summary>
public sealed class RecordFormatException(string message, Exception? inner = null) : Exception(message, inner);
