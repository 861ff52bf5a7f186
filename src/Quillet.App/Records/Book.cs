using Quillet.Platform.Assets;

namespace Quillet;

/// <summary>A picture book: its number, whether its pages also show a picture, its narration languages and its objects.</summary>
public sealed class Book : DataAsset
{
    /// <summary>The book number N; its bundle and this record are both named "book" + N.</summary>
    public int bookID;

    public BookType _bookType;

    public bool EngAudio;

    public bool HindiAudio;

    /// <summary>The objects in the order they are numbered and stepped through.</summary>
    public List<BookObject> ObjectsPerBook = [];

    public static string RecordName(int bookId) => "book" + bookId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
