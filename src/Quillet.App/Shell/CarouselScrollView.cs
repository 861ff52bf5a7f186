using Quillet.Platform.Logging;

namespace Quillet.Platform.ScrollView;

/// <summary>
/// The book picker of book selection: a snapping carousel of covers. Pressing an off-centre cover
/// scrolls it to the centre; pressing the centred one opens its book (the cell decides, when it is
/// refreshed). Previous and next step through the books, wrapping round at both ends.
/// </summary>
public class CarouselScrollView : RecyclingScrollView<CarouselScrollViewCellBase, CarouselScrollViewContext>
{
    private const float PressScrollSeconds = 0.4f;

    /// <summary>Wired in the scene.</summary>
    public Scroller? scroller;

    public List<CarouselScrollViewCellBase> cellBases = [];

    private CarouselScrollViewContext SelectionContext => Context ?? throw new InvalidOperationException("The carousel is used before its creation step");

    public void UpdateData()
    {
        scroller?.SetTotalCount(cellBases.Count);
        UpdateContents(cellBases);
    }

    public void OnPreviousCell()
    {
        BeginDrag();
        var index = SelectionContext.SelectedIndex - 1;
        if (index < 0)
        {
            index = cellBases.Count - 1;
        }

        SelectAndCentre(index);
    }

    public void OnNextCell()
    {
        BeginDrag();
        var index = SelectionContext.SelectedIndex + 1;
        if (index >= cellBases.Count)
        {
            index = 0;
        }

        SelectAndCentre(index);
    }

    protected override void OnCreate()
    {
        if (scroller != null)
        {
            scroller.OnValueChanged(UpdatePosition);
            scroller.OnSelectionChanged(HandleItemSelected);
            scroller.OnBeginDrag(onBeginDrag);
        }
        else
        {
            Log.Error($"Carousel '{Node.Name}' has no scroll controller");
        }

        SetContext(new CarouselScrollViewContext { OnPressedCell = OnPressedCell });
        UpdateData();
    }

    private void HandleItemSelected(int selectedItemIndex)
    {
        SelectionContext.SelectedIndex = selectedItemIndex;
        Refresh();
    }

    private void OnPressedCell(CarouselScrollViewCell cell)
    {
        BeginDrag();
        // The scroll announces the index at once, so the selection is refreshed before the lines below.
        scroller?.ScrollTo(cell.DataIndex, PressScrollSeconds);
        SelectionContext.SelectedIndex = cell.DataIndex;
        Refresh();
    }

    private void onBeginDrag() => BeginDrag();

    private void SelectAndCentre(int index)
    {
        SelectionContext.SelectedIndex = index;
        scroller?.ScrollTo(index, PressScrollSeconds);
        Refresh();
    }
}
