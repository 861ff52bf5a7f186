namespace Quillet;

/// <summary>What a printed page belongs to: its book, and the object printed on it (0 when it names none).</summary>
public sealed record PageObject(int Book, int Object);
