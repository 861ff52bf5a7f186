using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// A page ready to be recognised: its grey picture at working resolution, its printed size and
/// the ORB features found on it, seen straight on and from a few steep angles, each keypoint
/// given in page pixels.
/// </summary>
public sealed class PageModel : IDisposable
{
    /// <summary>Pages are worked on at this width whatever size their file has.</summary>
    public const int WorkingWidth = 480;

    private PageModel(string name, Mat grey, Point2f[] keypoints, ulong[] descriptors, float widthMetres, float heightMetres)
    {
        Name = name;
        Grey = grey;
        // Kept apart: each read of the picture's size is a call into OpenCV, and matching asks often.
        Width = grey.Cols;
        Height = grey.Rows;
        smaller = new Lazy<Mat[]>(() => Features.Halvings(grey, PyramidLevels - 1));
        TrackPoints = Features.TrackPoints(grey);
        Keypoints = keypoints;
        Descriptors = descriptors;
        WidthMetres = widthMetres;
        HeightMetres = heightMetres;
    }

    public string Name { get; }

    public Mat Grey { get; }

    public int Width { get; }

    public int Height { get; }

    public Point2f[] Keypoints { get; }

    /// <summary>How many levels <see cref="Level"/> has: the grey picture, then halved three times.</summary>
    public const int PyramidLevels = 4;

    // Halved copies are made the first time a page is seen small, so a large library keeps
    // only the pictures of the pages it has actually seen that way.
    private readonly Lazy<Mat[]> smaller;

    /// <summary>The page's picture at a pyramid level (0 full size, each next one halved): what it looks like when it is small in a frame.</summary>
    public Mat Level(int level) => level == 0 ? Grey : smaller.Value[level - 1];

    /// <summary>Well-textured, spread-out points away from the page's edge, followed when aligning and tracking.</summary>
    public Point2f[] TrackPoints { get; }

    /// <summary>
    /// The 256-bit ORB descriptors, <see cref="Features.DescriptorWords"/> words each, descriptor i
    /// for keypoint i; the page index reads them here rather than keeping a copy.
    /// </summary>
    public ulong[] Descriptors { get; }

    public float WidthMetres { get; }

    public float HeightMetres { get; }

    /// <summary>The page's outline in its own pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public Point2f[] Outline => [new(0, 0), new(Width, 0), new(Width, Height), new(0, Height)];

    /// <summary>
    /// Builds the model of a picture (any size, colour or grey); a height of 0 follows the picture's
    /// aspect. With a cache, features already described for this picture are read back instead.
    /// </summary>
    public static PageModel Build(string name, Mat picture, float widthMetres, float heightMetres = 0, PageFeatureCache? cache = null)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var grey = Features.ToGrey(picture, WorkingWidth);
        var (keypoints, descriptors) = cache?.Describe(grey) ?? Features.DescribePage(grey);
        var height = heightMetres > 0 ? heightMetres : widthMetres * grey.Rows / grey.Cols;
        return new PageModel(name, grey, keypoints, descriptors, widthMetres, height);
    }

    public static PageModel Load(string name, string path, float widthMetres, float heightMetres = 0, PageFeatureCache? cache = null)
    {
        using var picture = Cv2.ImRead(path, ImreadModes.Grayscale);
        if (picture.Empty())
        {
            throw new InvalidDataException($"'{path}' is not a picture OpenCV can read.");
        }

        return Build(name, picture, widthMetres, heightMetres, cache);
    }

    /// <summary>What its pictures hold: the grey one, and the halved ones once made.</summary>
    public long PictureBytes => BytesOf(Grey) + (smaller.IsValueCreated ? smaller.Value.Sum(BytesOf) : 0);

    /// <summary>What its keypoints, descriptors and track points hold.</summary>
    public long FeatureBytes => (Keypoints.Length * 8L) + (Descriptors.Length * 8L) + (TrackPoints.Length * 8L);

    private static long BytesOf(Mat picture) => picture.Total() * picture.ElemSize();

    public void Dispose()
    {
        Grey.Dispose();
        if (smaller.IsValueCreated)
        {
            foreach (var level in smaller.Value)
            {
                level.Dispose();
            }
        }
    }
}
