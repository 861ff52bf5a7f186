/*
 * Checks what the bundle's assets turn into when they are asked for: models into node trees, clips
 * into samples, pictures into RGBA bytes. Most tests pack files into an in-memory bundle with the
 * Bundle helper and then call Model, Clip or Picture on its Assets. Three outcomes are told apart:
 * a decoded asset, null for a path that is not in the bundle, and a RecordFormatException for
 * content that is broken or over a limit.
 */
using System.Numerics;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Testing;

namespace Quillet.Platform.Tests.Content;

public class AssetDecodingTests
{
    [Fact]
    public void A_model_becomes_a_node_tree_with_its_mesh_and_copies_share_it()
    {
        var model = Bundle(("m.glb", TestAssets.Glb())).Assets.Model("m.glb")!;
        var world = HeadlessWorld.Create().World;
        var parent = world.Load(new SceneNode("page"));

        var copy = model.Instantiate(parent);

        // The model's Root is a node of its own above those in the file, so the triangle is its
        // child.
        var tri = Assert.Single(model.Root.Children);
        Assert.Equal("tri", tri.Name);
        Assert.Equal(new Vector3(0, 2, 0), tri.LocalPosition);
        var mesh = tri.GetComponent<MeshComponent>()!.Mesh!;
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)], mesh.Positions);
        Assert.Equal([0, 1, 2], mesh.Indices);
        Assert.Equal(new Vector4(0, 1, 0, 1), mesh.Colours![1]);
        // Instantiate copies the nodes but not the geometry, so a change to one copy's mesh would
        // show in the others.
        Assert.Same(mesh, copy.Children[0].GetComponent<MeshComponent>()!.Mesh);
    }

    [Fact]
    public void Clips_decode_from_wav_and_ogg()
    {
        var bundle = Bundle(
            ("a.wav", TestAssets.Wav([0, 16384, -32768, 32767])),
            ("tree-en.ogg", File.ReadAllBytes(Path.Combine(SampleBook(), "tree-en.ogg"))));

        var wav = bundle.Assets.Clip("a.wav")!;
        var ogg = bundle.Assets.Clip("tree-en.ogg")!;

        // Samples are 16-bit values divided by 32768: 16384 gives 0.5 and -32768 gives -1, while
        // the highest, 32767, stays just under 1.
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], wav.Samples!);
        // Four samples at 8000 a second last half a millisecond.
        Assert.Equal(4.0 / 8000, wav.Length, 9);
        Assert.Equal(16000, ogg.SampleRate);
        Assert.InRange(ogg.Length, 0.3, 10);
    }

    [Theory]
    [InlineData("p.png", "cannot be decoded")]
    [InlineData("huge.png", "9000×1 is over the limit of 8192 pixels a side")]
    [InlineData("c.wav", "cannot be decoded")]
    [InlineData("rate0.wav", "The clip rate0.wav cannot be decoded: the format gives a sample rate of 0 Hz; a clip has 1 to 384000 Hz")]
    [InlineData("m.glb", "cannot be decoded")]
    [InlineData("outside.glb", "cannot be decoded")]
    public void An_asset_that_does_not_decode_is_a_record_format_error(string path, string reason)
    {
        // Building the bundle accepts all of these, since the contents are decoded only when asked
        // for. The last model names its buffer by a path that climbs out of the bundle, and it
        // must fail like the others.
        var bundle = Bundle(
            ("p.png", "not a picture"u8.ToArray()),
            ("huge.png", TestAssets.Png(9000, 1, 0, 0, 0)),
            ("c.wav", "RIFF....WAVEjunk"u8.ToArray()),
            ("rate0.wav", TestAssets.Wav([1, 2], sampleRate: 0)),
            ("m.glb", "glTF but not really"u8.ToArray()),
            ("outside.glb", TestAssets.Glb(bufferUri: "../../../../../../etc/hostname")));

        // The cast on the first arm gives the switch a common type, as clips, models and pictures
        // share none the compiler would pick.
        var error = Assert.Throws<RecordFormatException>(() => path switch
        {
            "c.wav" or "rate0.wav" => (object?)bundle.Assets.Clip(path),
            "m.glb" or "outside.glb" => bundle.Assets.Model(path),
            _ => bundle.Assets.Picture(path),
        });

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void A_model_nested_as_deep_as_the_limit_decodes_whole()
    {
        var model = Bundle(("deep.glb", TestAssets.NestedGlb(ContentBundleLimits.Default.MaxModelDepth))).Assets.Model("deep.glb")!;

        // Counts the steps down from Root, which is not counted itself, so the limit applies to
        // the levels beneath it.
        var depth = 0;
        for (var node = model.Root; node.Children.Count > 0; node = node.Children[0])
        {
            depth++;
        }

        Assert.Equal(ContentBundleLimits.Default.MaxModelDepth, depth);
    }

    /// <summary>One triangle shown by many nodes, against budgets of 100 triangles and of 300 vertices.</summary>
    [Theory]
    [InlineData(100, null)]
    [InlineData(101, "it draws more than 100 triangles, counting a mesh once for each node that shows it")]
    [InlineData(5000, "it draws more than 100 triangles")]
    public void A_mesh_shown_by_many_nodes_counts_against_the_geometry_budget_once_for_each(int instances, string? fault)
    {
        // Each node shows one triangle with 3 vertices, so 100 nodes reach both budgets exactly,
        // 100 and 300, and pass. With 101 nodes both are exceeded, at 101 and 303, and the message
        // must name the triangles.
        var limits = ContentBundleLimits.Default with { MaxModelTriangles = 100, MaxModelVertices = 300 };
        var bundle = ContentBundle.FromBytes("assets", new BundleWriter().Add("m.glb", TestAssets.Glb(instances: instances)).ToBytes(), limits);

        if (fault == null)
        {
            // The nodes that show the mesh sit one level down, under the single child of Root.
            Assert.Equal(instances, bundle.Assets.Model("m.glb")!.Root.Children.Single().Children.Count);
        }
        else
        {
            Assert.Contains(fault, Assert.Throws<RecordFormatException>(() => bundle.Assets.Model("m.glb")).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_jpeg_with_its_markers_before_the_frame_decodes_whole()
    {
        // Two steps up from content/books/book1 lead to content, so this is
        // content/pages/page01.jpg.
        var page = Path.Combine(SampleBook(), "..", "..", "pages", "page01.jpg");

        var picture = Bundle(("p.jpg", File.ReadAllBytes(page))).Assets.Picture("p.jpg")!;

        // Four bytes a pixel make 691,200 bytes.
        Assert.Equal((480, 360, 480 * 360 * 4), (picture.Width, picture.Height, picture.Rgba!.Length));
    }

    [Fact]
    public void A_path_the_bundle_does_not_hold_resolves_to_none()
    {
        var bundle = Bundle(("p.png", TestAssets.Png(1, 1, 0, 0, 0)));

        Assert.Null(bundle.Assets.Picture("q.png"));
        Assert.Null(bundle.Assets.Picture("records/Note/x.json"));
    }

    /// <summary>
    /// Climbs from the folder the tests run in until a parent holds content/books/book1, so it
    /// works from any build output depth below it. The parent of the top folder is null, which ends
    /// the loop and leads to the exception.
    /// </summary>
    internal static string SampleBook()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var book = Path.Combine(folder.FullName, "content", "books", "book1");
            if (Directory.Exists(book))
            {
                return book;
            }
        }

        throw new DirectoryNotFoundException("content/books/book1 was not found above the test folder");
    }

    private static ContentBundle Bundle(params (string Path, byte[] Content)[] assets)
    {
        var writer = new BundleWriter();
        foreach (var (path, content) in assets)
        {
            writer.Add(path, content);
        }

        return ContentBundle.FromBytes("assets", writer.ToBytes());
    }
}
