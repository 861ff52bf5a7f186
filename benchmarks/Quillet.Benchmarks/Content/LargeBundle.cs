/*
 * Writes the bundle that the content benchmarks open, cache and download, and supplies the reader
 * for its record. Write gathers the record, its assets and the scans in memory, then saves them as
 * one file and returns its path. Types registers the reader under the same type name that Write
 * gives the record.
 */
using Quillet.Platform.Content;
using Quillet.Testing;

namespace Quillet.Benchmarks.Content;

/// <summary>A 20 MB book bundle: the record and its small assets, plus 20 MB of page scans that do not compress.</summary>
public static class LargeBundle
{
    public const int ScanCount = 5;
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes, so five scans make 20,971,520.
    /// </summary>
    public const int ScanSize = 4 << 20;

    public static string Write(string folder)
    {
        // The fixed seed gives the same scan bytes on each run, so results stay comparable.
        var random = new Random(42);
        var writer = new BundleWriter()
            .AddRecord("Book", "book1", """
                {"bookID":1,"_bookType":"ModelWithImage","EngAudio":true,"HindiAudio":false,"ObjectsPerBook":[
                 {"ObjectId":1,"_2DImage":"a.png","_3DModel":"a.glb","_ClipToBePlayedEnglish":"a.wav","_ClipToBePlayedHindi":null,
                  "ModelPosition":[0,0,0],"InitialModelRotation":[0,0,0],"ModelScale":[1,1,1]}]}
                """)
            .Add("a.png", TestAssets.Png(64, 64, 10, 20, 30))
            .Add("a.glb", TestAssets.Glb())
            .Add("a.wav", TestAssets.Wav(new short[8000]));
        for (var i = 0; i < ScanCount; i++)
        {
            var scan = new byte[ScanSize];
            random.NextBytes(scan);
            writer.Add($"scans/page{i}.jpg", scan);
        }

        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "book1");
        File.WriteAllBytes(path, writer.ToBytes());
        return path;
    }

    public static RecordTypes Types()
    {
        var types = new RecordTypes();
        types.Register<Quillet.Book>("Book", Quillet.BookRecordFormat.Read);
        return types;
    }
}
