namespace Quillet.Platform.ScrollView;

/// <summary>What the carousel shares with all its cells: the press handler and the selected book's index.</summary>
public class CarouselScrollViewContext
{
    public Action<CarouselScrollViewCell>? OnPressedCell;

    public int SelectedIndex;
}
