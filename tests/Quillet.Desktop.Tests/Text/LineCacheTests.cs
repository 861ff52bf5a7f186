using Quillet.Desktop.TextRendering;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>Layouts kept while their texts are drawn, shared where the lines would come out the same, and let go after.</summary>
public sealed class LineCacheTests(BundledFonts fonts) : IClassFixture<BundledFonts>, IDisposable
{
    private const float Size = 40;

    private readonly TextLayouter layouter = new();
    private readonly SteppedTime time = new();

    [Theory]
    [InlineData("Next", 400, 380, true)] // a button label shrinking in a scale animation
    [InlineData("Next", 400, float.PositiveInfinity, true)]
    [InlineData("Next slides this screen out", 2000, 300, false)] // now too narrow: broken afresh
    [InlineData("Next slides this screen out", 300, 310, false)] // broken at one width, so not valid at another
    public void A_layout_is_reused_only_where_its_lines_still_hold(string text, float width, float otherWidth, bool shared)
    {
        var cache = new LineCache(layouter, time);
        var first = cache.Get(text, fonts.NotoSans, Size, width);

        Assert.Equal(shared, ReferenceEquals(first, cache.Get(text, fonts.NotoSans, Size, otherWidth)));
        Assert.Same(first, cache.Get(text, fonts.NotoSans, Size, width));
    }

    [Fact]
    public void A_text_not_drawn_for_a_while_is_laid_out_afresh_and_one_drawn_all_along_is_kept()
    {
        var cache = new LineCache(layouter, time);
        var dropped = cache.Get("हिन्दी", fonts.NotoSans, Size, 300);
        var kept = cache.Get("English", fonts.NotoSans, Size, 300);
        for (var second = 0; second < 10; second++)
        {
            time.Advance(TimeSpan.FromSeconds(1));
            Assert.Same(kept, cache.Get("English", fonts.NotoSans, Size, 300));
        }

        Assert.NotSame(dropped, cache.Get("हिन्दी", fonts.NotoSans, Size, 300));
    }

    public void Dispose() => layouter.Dispose();

    private sealed class SteppedTime : TimeProvider
    {
        private long ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => ticks;

        public void Advance(TimeSpan by) => ticks += by.Ticks;
    }
}
