using Quillet.Platform.Assets;

namespace Quillet.Platform.ScrollView;

/// <summary>One book of the carousel: its cover and the number it opens; a number below 1 never opens.</summary>
public class CarouselScrollViewCellBase
{
    public Picture? img_Sprite;

    public int bookNumber;
}
