/*
 * Keeps the loaded banners and the one open ad, and turns touches into ad events. AdNetwork adds a
 * banner on its fill, removes ads that are reloaded or destroyed, and calls Step in its frame
 * step. Positions are worked out afresh from the screen size for both drawing and hit tests, so
 * the two agree.
 */
using Quillet.Platform.Core;

namespace Quillet.Platform.Ads;

/// <summary>
/// What the network shows: the banners that have loaded and are not hidden, and at most one ad over the
/// whole screen. The host draws it; taps reach it through the world's input. Main thread only.
/// </summary>
public sealed class AdScreen
{
    private readonly ScreenInfo screen;
    private readonly List<BannerView> banners = [];
    private OpenAd? open;

    internal AdScreen(ScreenInfo screen) => this.screen = screen;

    /// <summary>
    /// The creative is not null here: IsVisible needs the Loaded state, which Fill sets only after
    /// storing the picture.
    /// </summary>
    public IReadOnlyList<BannerPicture> Banners =>
        [.. banners.Where(b => b.IsVisible).Select(b => new BannerPicture(b.Creative!, Place(b)))];

    public AdOverlay? Overlay => open == null ? null : Place(open);

    internal void Add(BannerView banner)
    {
        // A second entry would be drawn twice, and Remove takes out only one.
        if (!banners.Contains(banner))
        {
            banners.Add(banner);
        }
    }

    internal void Remove(Ad ad)
    {
        if (ad is BannerView banner)
        {
            banners.Remove(banner);
        }

        if (open?.Ad == ad)
        {
            // Taken down without a Closed event, unlike a tap on the close button.
            open = null;
        }
    }

    /// <summary>Puts an ad over the screen unless another is there already.</summary>
    internal bool Open(Ad ad, double secondsToPlay)
    {
        if (open != null || ad.Creative == null)
        {
            return false;
        }

        open = new OpenAd(ad, ad.Creative, secondsToPlay);
        return true;
    }

    internal void Step(InputState input, double deltaTime)
    {
        if (open is { SecondsLeft: > 0 } playing)
        {
            playing.SecondsLeft -= deltaTime;
            // The tolerance absorbs rounding from repeated subtraction. Storing exactly 0 stops
            // the countdown, so Finished runs once per opening.
            if (playing.SecondsLeft <= 1e-9)
            {
                playing.SecondsLeft = 0;
                playing.Ad.Finished();
            }
        }

        // Taps come after the countdown, so one in the frame that ends a video can already hit the
        // close button.
        foreach (var touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                Tap(touch.Position);
            }
        }
    }

    private void Tap(System.Numerics.Vector2 point)
    {
        if (open != null)
        {
            var overlay = Place(open);
            // Tested before the picture, which the button may overlap.
            if (overlay.CloseButton?.Contains(point) == true)
            {
                var closed = open.Ad;
                open = null;
                closed.RaiseClosed();
            }
            else if (overlay.CreativeBounds.Contains(point))
            {
                open.Ad.CreativeTapped();
            }

            // An open ad swallows the tap even outside its picture, so banners beneath never get
            // it.
            return;
        }

        // The banner drawn last is on top.
        var tapped = banners.LastOrDefault(b => b.IsVisible && Place(b).Contains(point));
        if (tapped != null && Open(tapped, secondsToPlay: 0))
        {
            tapped.RaiseOpening();
        }
    }

    private AdRect Place(BannerView banner)
    {
        var (width, height) = banner.Size.On(screen);
        var x = banner.Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0,
            AdPosition.TopRight or AdPosition.BottomRight => screen.Width - width,
            _ => (screen.Width - width) / 2,
        };
        // A smart banner on a 540×960 screen is 84 high (540 × 50 / 320, rounded), so at the
        // bottom its y is 876.
        var y = banner.Position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0,
            AdPosition.Center => (screen.Height - height) / 2,
            _ => screen.Height - height,
        };
        return new AdRect(x, y, width, height);
    }

    private AdOverlay Place(OpenAd shown)
    {
        var whole = new AdRect(0, 0, screen.Width, screen.Height);
        // A 640×100 picture on 540×960 is scaled by 0.84375 to 540×84.375 and centred vertically.
        var picture = whole.Fit(shown.Creative.Width, shown.Creative.Height);
        AdRect? close = null;
        if (shown.SecondsLeft <= 0)
        {
            // A ninth of the shorter edge, but at least 48: 540×960 gives a side of 60 and a
            // margin of 20, so the button starts at x 460.
            var side = MathF.Max(48, MathF.Min(screen.Width, screen.Height) / 9);
            var margin = side / 3;
            close = new AdRect(screen.Width - side - margin, margin, side, side);
        }

        return new AdOverlay(shown.Ad.Format, shown.Creative, picture, shown.SecondsLeft, close);
    }

    private sealed class OpenAd(Ad ad, AdCreative creative, double secondsLeft)
    {
        public Ad Ad { get; } = ad;

        public AdCreative Creative { get; } = creative;

        public double SecondsLeft { get; set; } = secondsLeft;
    }
}
