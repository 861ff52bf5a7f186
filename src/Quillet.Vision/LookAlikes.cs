using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// Finds, for each page of a library, the pages of one layout with it: of its size, agreeing with
/// it over much of their area and sharing a good part of their edges (the same border, type
/// and lines, printed alike). Unlike pictures may agree in brightness over much of their area, as
/// two skies do, but not in their edges. A coarse signature (cell means) rules out most pairs
/// before any pixel is compared, so a large library of unlike pages costs little.
/// </summary>
internal static class LookAlikes
{
    private const double Agreement = 0.35;
    // The share of the edges of either page that the other has alike, for one layout.
    private const double EdgeAgreement = 0.2;
    private const double MinEdge = 6;
    private const int CompareWidth = 120;
    private const int SignatureColumns = 16;
    private const int SignatureRows = 12;
    // Signature cells closer than this agree; pairs agreeing on fewer than a third (the print
    // around a picture) are compared no further.
    private const int SignatureTolerance = 8;

    /// <summary>Each page's look-alikes, most alike first; pixels agree when they differ by at most <paramref name="differ"/> grey levels.</summary>
    public static int[][] Find(IReadOnlyList<PageModel> pages, float differ)
    {
        var alike = pages.Select(_ => new List<(int Page, double Agreement)>()).ToArray();
        foreach (var (a, b, agreement) in Pairs(pages, differ))
        {
            alike[a].Add((b, agreement));
            alike[b].Add((a, agreement));
        }

        return [.. alike.Select(list => list.OrderByDescending(l => l.Agreement).Select(l => l.Page).ToArray())];
    }

    /// <summary>The pairs of pages of one layout, each with the share of pixels on which they agree.</summary>
    /// <remarks>Each page's pairs are found on the thread pool, and come back in the order of their pages.</remarks>
    public static List<(int A, int B, double Agreement)> Pairs(IReadOnlyList<PageModel> pages, float differ)
    {
        var signatures = pages.Select(Signature).ToArray();
        var views = pages.Select(page => new Lazy<ComparedView>(() => ComparedView.OfPage(page, ComparedView.SizeFor(page, CompareWidth)))).ToArray();
        var pairsOf = new List<(int, int, double)>[pages.Count];
        Parallel.For(0, pages.Count, a =>
        {
            pairsOf[a] = [];
            for (var b = a + 1; b < pages.Count; b++)
            {
                if (pages[a].Width != pages[b].Width || pages[a].Height != pages[b].Height || !Agree(signatures[a], signatures[b]))
                {
                    continue;
                }

                var (share, edges) = Agreements(views[a].Value, views[b].Value, differ);
                if (share >= Agreement && edges >= EdgeAgreement)
                {
                    pairsOf[a].Add((a, b, share));
                }
            }
        });

        return [.. pairsOf.SelectMany(p => p)];
    }

    /// <summary>The share of pixels within <paramref name="differ"/> grey levels, and the share of edge pixels (of either) that both have alike.</summary>
    private static (double Pixels, double Edges) Agreements(ComparedView a, ComparedView b, float differ)
    {
        var agreeing = 0;
        for (var i = 0; i < a.Values.Length; i++)
        {
            agreeing += Math.Abs(a.Values[i] - b.Values[i]) <= differ ? 1 : 0;
        }

        if (agreeing < Agreement * a.Values.Length)
        {
            return (agreeing / (double)a.Values.Length, 0);
        }

        int edges = 0, sharedEdges = 0;
        for (var i = 0; i < a.Values.Length; i++)
        {
            var strength = Math.Max(Length(a.GradientX[i], a.GradientY[i]), Length(b.GradientX[i], b.GradientY[i]));
            if (strength >= MinEdge)
            {
                edges++;
                sharedEdges += Length(a.GradientX[i] - b.GradientX[i], a.GradientY[i] - b.GradientY[i]) < 0.5 * strength ? 1 : 0;
            }
        }

        return (agreeing / (double)a.Values.Length, edges == 0 ? 0 : sharedEdges / (double)edges);
    }

    private static double Length(double x, double y) => Math.Sqrt((x * x) + (y * y));

    private static byte[] Signature(PageModel page)
    {
        using var cells = new Mat();
        Cv2.Resize(page.Grey, cells, new Size(SignatureColumns, SignatureRows), 0, 0, InterpolationFlags.Area);
        return cells.AsSpan<byte>().ToArray();
    }

    private static bool Agree(byte[] a, byte[] b)
    {
        var agreeing = 0;
        for (var i = 0; i < a.Length; i++)
        {
            agreeing += Math.Abs(a[i] - b[i]) <= SignatureTolerance ? 1 : 0;
        }

        return agreeing * 3 >= a.Length;
    }
}
