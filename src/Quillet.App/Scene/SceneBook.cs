namespace Quillet;

/// <summary>A book on the carousel: its number (bundle "book" + number), its cover and where its bundle comes from.</summary>
public sealed record SceneBook(int Number, string Title, string CoverPath, bool IsLocal);
