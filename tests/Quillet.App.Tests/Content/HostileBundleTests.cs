/*
 * Feeds the loader bundles that each carry one fault, and checks that the load stops with a single
 * error naming it. Cases pairs a fault's name with the text expected in the log, and Bundle turns
 * that name into bytes by starting from sound parts and spoiling one of them. A new fault needs an
 * entry in both, because Bundle treats a name it does not list as the oversized scale.
 */
using Quillet.Platform.Content;
using Quillet.Testing;

namespace Quillet.App.Tests.Content;

/// <summary>Small bundles made to hurt the reader: each load must end in one clear line, with nothing published.</summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class HostileBundleTests
{
    /// <summary>
    /// The budget figures are pixels times 4 bytes. One 8192×8192 picture takes 268435456 bytes, so
    /// eight of them plus 16 for the 2×2 a.png make 2147483664, just past what a signed 32-bit
    /// integer holds.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "deep model", "The model a.glb cannot be decoded: its nodes nest deeper than the limit of 64" },
        { "model of many nodes", "The model a.glb cannot be decoded: it has 20000 nodes, over the limit of 10000" },
        { "model whose nodes loop", "The model a.glb cannot be decoded: its nodes form a cycle" },
        { "node with two parents", "The model a.glb cannot be decoded: node 2 has more than one parent" },
        { "nodes not a list", "The model a.glb cannot be decoded: its nodes should be a list, not {}" },
        { "mesh named by text", "The model a.glb cannot be decoded: its nodes[0].mesh should be the number of one of its 0 meshes, not \"x\"" },
        { "scene naming a missing node", "The model a.glb cannot be decoded: its scenes[0].nodes[0] should be the number of one of its 1 nodes, not 3" },
        { "attribute past the accessors", "The model a.glb cannot be decoded: its meshes[0].primitives[0].attributes.POSITION should be the number of one of its 0 accessors, not 0" },
        { "pictures past the budget", "book1 is not a usable bundle: its pictures decode to 2147483664 bytes, over the limit of 536870912" },
        { "textures past the budget", "The picture a.glb#image0 cannot be decoded: it would take the bundle's pictures past the limit of 536870912 bytes" },
        { "header-only JPEG", "The picture a.png cannot be decoded: the JPEG holds no picture data" },
        { "truncated PNG", "The picture a.png cannot be decoded: the PNG is cut off inside its IDAT chunk" },
        { "huge picture", "The picture a.png cannot be decoded: 60000×60000 is over the limit of 8192 pixels a side" },
        { "null object", "Record book1, field ObjectsPerBook[0]: null instead of an object" },
        { "enum out of range", "Record book1, field _bookType: 7 is neither ModelOnly nor ModelWithImage" },
        { "scale past a float", "Record book1, object 1, field ModelScale: a number is too large for a float" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_bundle_ends_its_load_in_one_line_that_names_the_fault(string kind, string line)
    {
        using var scene = new LoaderScene(Probe.Answering(), isLocal: true);
        scene.PutLocal(1, Bundle(kind));

        scene.Load(1);

        Assert.Contains(line, Assert.Single(scene.Errors), StringComparison.Ordinal);
        Assert.Empty(scene.Published);
    }

    /// <summary>
    /// The record, picture and model start out sound and a case replaces only what it needs, so the
    /// logged error can be traced to that one fault.
    /// </summary>
    private static byte[] Bundle(string kind)
    {
        var record = BookBundles.RecordJson(1);
        var writer = new BundleWriter().Add("a.wav", TestAssets.Wav([0, 1]));
        var picture = TestAssets.Png(2, 2, 1, 2, 3);
        var model = TestAssets.Glb();
        switch (kind)
        {
            case "deep model":
                // One level more than the limit of 64.
                model = TestAssets.NestedGlb(65);
                break;
            case "model of many nodes":
                // The expected line speaks of the number of nodes, not of their depth.
                model = TestAssets.NestedGlb(20_000);
                break;
            case "model whose nodes loop":
                // Node 0 has node 1 as its child and node 1 has node 0, so a walk without a check
                // would not end.
                model = TestAssets.GlbOfNodes(["""{"children":[1]}""", """{"children":[0]}"""]);
                break;
            case "node with two parents":
                // Nodes 0 and 1 both claim node 2. There is no loop here, so a cycle check alone
                // would let it through.
                model = TestAssets.GlbOfNodes(["""{"children":[1,2]}""", """{"children":[2]}""", "{}"]);
                break;
            case "nodes not a list":
                model = TestAssets.GlbOfDocument("""{"nodes":{}}""");
                break;
            case "mesh named by text":
                model = TestAssets.GlbOfNodes(["""{"mesh":"x"}"""]);
                break;
            case "scene naming a missing node":
                model = TestAssets.GlbOfDocument("""{"scenes":[{"nodes":[3]}],"nodes":[{}]}""");
                break;
            case "attribute past the accessors":
                model = TestAssets.GlbOfDocument("""{"meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}]}""");
                break;
            case "pictures past the budget":
                // Eight pictures of the largest side, each file small, together over 2 GB once decoded.
                for (var i = 0; i < 8; i++)
                {
                    writer.Add($"big{i}.png", TestAssets.PngHeader(8192, 8192, 16));
                }

                break;
            case "textures past the budget":
                // This picture and the 16 bytes of a.png fit the budget of 536870912, but the
                // model's texture of the same size takes the total to 536870928. The picture files
                // pass on their own, so the texture has to be counted with them.
                writer.Add("big.png", TestAssets.PngHeader(8192, 8192, 16));
                model = TestAssets.GlbWithTexture(TestAssets.PngHeader(8192, 8192, 16));
                break;
            case "header-only JPEG":
                // 8000 is under the limit of 8192 a side, so the missing picture data is what gets
                // reported and not the size.
                picture = TestAssets.JpegHeader(8000, 8000);
                break;
            case "truncated PNG":
                // The PNG signature and IHDR chunk take 33 bytes, so a cut at 60 falls inside the
                // IDAT chunk that follows.
                picture = TestAssets.Png(64, 64, 1, 2, 3)[..60];
                break;
            case "huge picture":
                picture = TestAssets.PngHeader(60_000, 60_000, 16);
                break;
            case "null object":
                // The null goes in front of the sound object, which is why the error names index
                // 0.
                record = record.Replace("\"ObjectsPerBook\":[", "\"ObjectsPerBook\":[null,", StringComparison.Ordinal);
                break;
            case "enum out of range":
                // The quotes are replaced too, so the field becomes the number 7 and not a text.
                record = record.Replace("\"ModelWithImage\"", "7", StringComparison.Ordinal);
                break;
            default:
                // 1e39 is valid JSON and fits a double, but the largest float is about 3.4e38.
                record = record.Replace("\"ModelScale\":[1,1,1]", "\"ModelScale\":[1e39,1,1]", StringComparison.Ordinal);
                break;
        }

        // The entries keep the names that the record refers to, so the load gets as far as the
        // spoiled part instead of stopping at a missing file.
        return writer.AddRecord(nameof(Book), "book1", record).Add("a.png", picture).Add("a.glb", model).ToBytes();
    }
}
