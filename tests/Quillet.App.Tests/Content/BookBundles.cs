/*
 * Builds the JSON record of a book and packs it with a small picture, model and clip into bundle
 * bytes, so that the loader tests need no files on disk.
 */
using Quillet.Platform.Content;
using Quillet.Testing;

namespace Quillet.App.Tests.Content;

/// <summary>Book bundles made in code: one object with a picture, a model and an English clip.</summary>
public static class BookBundles
{
    /// <summary>
    /// Objects are numbered from 1 and share the same files. A picture other than a.png names an
    /// entry that WithRecord does not add.
    /// </summary>
    public static string RecordJson(int bookId, int objects = 1, string picture = "a.png") =>
        $$"""
        {"bookID":{{bookId}},"_bookType":"ModelWithImage","EngAudio":true,"HindiAudio":false,"ObjectsPerBook":[
        {{string.Join(",", Enumerable.Range(1, objects).Select(id => $$"""
          {"ObjectId":{{id}},"_2DImage":"{{picture}}","_3DModel":"a.glb","_ClipToBePlayedEnglish":"a.wav","_ClipToBePlayedHindi":null,
           "ModelPosition":[0,0,0],"InitialModelRotation":[0,90,0],"ModelScale":[1,1,1]}
        """))}}]}
        """;

    public static byte[] Book(int bookId, int objects = 1) => WithRecord(nameof(Quillet.Book), Quillet.Book.RecordName(bookId), RecordJson(bookId, objects));

    /// <summary>
    /// The record is stored as given, so tests can pass broken JSON or a mismatched type or name.
    /// </summary>
    public static byte[] WithRecord(string typeName, string name, string json) => new BundleWriter()
        .AddRecord(typeName, name, json)
        .Add("a.png", TestAssets.Png(2, 2, 200, 100, 50))
        .Add("a.glb", TestAssets.Glb())
        .Add("a.wav", TestAssets.Wav([0, 1000, -1000]))
        .ToBytes();
}
