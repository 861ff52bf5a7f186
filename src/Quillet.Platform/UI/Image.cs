using Quillet.Platform.Assets;

namespace Quillet.Platform.UI;

/// <summary>A picture (or a plain colour when there is none), tinted and possibly only partly filled.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Picture? Picture { get; set; }

    /// <summary>The share of the image that is drawn, from 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; }
}
