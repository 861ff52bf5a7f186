/*
 * Checks that a book written by BookRecordFormat.Write reads back the same through Read, and that
 * a broken record raises a RecordFormatException whose message says what is wrong. A record names
 * its pictures, models and clips by path, and Read turns those paths into objects through an
 * IAssetResolver. The nested Assets class is that resolver: a test adds an asset to it while
 * building a book, and Read then finds the same instance by path.
 */
using System.Numerics;
using System.Text;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;

namespace Quillet.App.Tests.Records;

public sealed class BookRecordFormatTests
{
    private readonly Assets assets = new();

    [Fact]
    public void Every_field_survives_a_round_trip_including_an_object_without_clips()
    {
        var book = new Book
        {
            bookID = 3,
            _bookType = BookType.ModelWithImage,
            EngAudio = true,
            HindiAudio = false,
            ObjectsPerBook =
            [
                new BookObject
                {
                    // The values differ from field to field, with fractions and negatives among
                    // the vectors, so a swapped or rounded field shows up. This object is built
                    // first, so its Add has registered models/owl.glb by the time the second
                    // object looks it up.
                    ObjectId = 1,
                    _2DImage = assets.Add(new Picture("pictures/owl.png", 4, 4)),
                    _3DModel = assets.Add(new ModelTemplate("models/owl.glb", new SceneNode("owl"))),
                    _ClipToBePlayedEnglish = assets.Add(new SoundClip("audio/owl-en.ogg", 2.5)),
                    _ClipToBePlayedHindi = assets.Add(new SoundClip("audio/owl-hi.ogg", 3)),
                    ModelPosition = new Vector3(0.1f, -2, 3.25f),
                    InitialModelRotation = new Vector3(-90, 180, 45),
                    ModelScale = new Vector3(0.5f, 0.5f, 2),
                },
                new BookObject { ObjectId = 2, _3DModel = assets.Model("models/owl.glb") },
            ],
        };

        // Write returns text while Read takes UTF-8 bytes. Both sides use the same resolver,
        // without which no path could be resolved.
        var read = BookRecordFormat.Read("book3", Encoding.UTF8.GetBytes(BookRecordFormat.Write(book)), assets);

        // The name comes from Read's first argument; the test never sets one on the book it
        // writes.
        Assert.Equal("book3", read.Name);
        Assert.Equal((3, BookType.ModelWithImage, true, false), (read.bookID, read._bookType, read.EngAudio, read.HindiAudio));
        Assert.Equal(2, read.ObjectsPerBook.Count);
        var first = read.ObjectsPerBook[0];
        // The very same instance is expected, not an equal copy, because the resolver hands back
        // the object registered under the path.
        Assert.Same(book.ObjectsPerBook[0]._2DImage, first._2DImage);
        Assert.Same(book.ObjectsPerBook[0]._3DModel, first._3DModel);
        Assert.Same(book.ObjectsPerBook[0]._ClipToBePlayedEnglish, first._ClipToBePlayedEnglish);
        Assert.Same(book.ObjectsPerBook[0]._ClipToBePlayedHindi, first._ClipToBePlayedHindi);
        Assert.Equal(book.ObjectsPerBook[0].ModelPosition, first.ModelPosition);
        Assert.Equal(book.ObjectsPerBook[0].InitialModelRotation, first.InitialModelRotation);
        Assert.Equal(book.ObjectsPerBook[0].ModelScale, first.ModelScale);
        // The second object sets only its id and model. What it leaves out must read back as null,
        // and its scale as one, not zero, which would make the model vanish.
        var second = read.ObjectsPerBook[1];
        Assert.Equal(2, second.ObjectId);
        Assert.Null(second._ClipToBePlayedEnglish);
        Assert.Null(second._ClipToBePlayedHindi);
        Assert.Null(second._2DImage);
        Assert.Equal(Vector3.One, second.ModelScale);
    }

    /// <summary>
    /// In order: JSON cut short, an unknown book type, an unknown field, a picture the resolver
    /// does not have, a vector of two numbers instead of three, and a bare JSON null. The last
    /// three must name their own cause.
    /// </summary>
    [Theory]
    [InlineData("{ \"bookID\": 1,", "not a readable book")]
    [InlineData("""{ "bookID": 1, "_bookType": "Hologram", "EngAudio": true, "HindiAudio": true, "ObjectsPerBook": [] }""", "not a readable book")]
    [InlineData("""{ "bookID": 1, "_bookType": 0, "EngAudio": true, "HindiAudio": true, "Extra": 5, "ObjectsPerBook": [] }""", "not a readable book")]
    [InlineData("""{ "bookID": 1, "_bookType": 0, "EngAudio": true, "HindiAudio": true, "ObjectsPerBook": [ { "ObjectId": 1, "_2DImage": "pictures/missing.png" } ] }""", "pictures/missing.png")]
    [InlineData("""{ "bookID": 1, "_bookType": 0, "EngAudio": true, "HindiAudio": true, "ObjectsPerBook": [ { "ObjectId": 1, "ModelScale": [1, 2] } ] }""", "vector of 2 numbers")]
    [InlineData("null", "empty")]
    public void A_broken_record_is_a_clear_format_error(string json, string expectedInMessage)
    {
        // The resolver is empty here, so any path in a record counts as missing.
        var error = Assert.Throws<RecordFormatException>(() => BookRecordFormat.Read("book1", Encoding.UTF8.GetBytes(json), assets));

        Assert.Contains(expectedInMessage, error.Message, StringComparison.Ordinal);
    }

    private sealed class Assets : IAssetResolver
    {
        private readonly Dictionary<string, object> byPath = [];

        public T Add<T>(T asset)
            where T : class
        {
            // The key is the asset's ToString, which has to equal its path for the lookups below
            // to find it. Adding a second asset with the same path replaces the first.
            byPath[asset.ToString()!] = asset;
            return asset;
        }

        /// <summary>
        /// Gives null both for an unknown path and for a path registered with another kind of
        /// asset.
        /// </summary>
        public Picture? Picture(string path) => byPath.GetValueOrDefault(path) as Picture;

        public ModelTemplate? Model(string path) => byPath.GetValueOrDefault(path) as ModelTemplate;

        public SoundClip? Clip(string path) => byPath.GetValueOrDefault(path) as SoundClip;
    }
}
