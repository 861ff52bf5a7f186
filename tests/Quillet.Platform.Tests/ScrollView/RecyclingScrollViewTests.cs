/*
 * Scrolls lists of integers through a recycling scroll view and checks which cells are shown,
 * where they sit and how often their content is updated. Load builds the list from a template
 * cell, puts it in a headless world and shows the items. NumberList opens the view's inherited
 * operations to the tests, and NumberCell records what the view last told it, so the assertions
 * read the cells rather than a screen.
 */
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.ScrollView;

namespace Quillet.Platform.Tests.ScrollView;

public sealed class RecyclingScrollViewTests
{
    private readonly World world = HeadlessWorld.Create().World;

    [Fact]
    public void Scrolling_through_a_thousand_items_keeps_a_few_cells_and_places_each_by_its_item()
    {
        // Each item equals its index, so a cell's Shown value can be checked directly against its
        // DataIndex.
        var list = Load(Enumerable.Range(0, 1000).ToList(), loop: true);
        var made = list.Container.Children.Count;

        for (var position = 0f; position < 1000; position += 0.37f)
        {
            list.ScrollTo(position);
            foreach (var cell in list.VisibleCells)
            {
                Assert.Equal(cell.DataIndex, cell.Shown);
                // A cell sits at its distance from the position times the interval, plus the
                // offset. At position 999, item 0 is one lap on: (0 - 999 + 1000) * 0.2 + 0.5 =
                // 0.7.
                Assert.Equal(((cell.DataIndex - position + (1000 * Wraps(cell.DataIndex, position))) * 0.2f) + 0.5f, cell.Position, 3);
                Assert.InRange(cell.Position, -0.001f, 1.001f);
            }
        }

        Assert.InRange(made, 5, 7);
        // The pool must not have grown during the scroll; cells are reused instead.
        Assert.Equal(made, list.Container.Children.Count);
    }

    [Fact]
    public void Without_loop_the_slots_beyond_the_list_stay_empty()
    {
        var list = Load([10, 11, 12], loop: false);

        list.ScrollTo(0);

        // Item 0 is centred at 0.5, so the slots at 0.1 and 0.3 would belong to items -2 and -1
        // and must be hidden.
        Assert.Equal([(0, 0.5f), (1, 0.7f), (2, 0.9f)], list.VisibleCells.Select(c => (c.DataIndex, MathF.Round(c.Position, 3))).OrderBy(c => c.DataIndex));
    }

    [Fact]
    public void Content_is_updated_when_a_cell_takes_another_item_or_the_view_is_refreshed_and_the_context_reaches_later_cells()
    {
        var list = Load(Enumerable.Range(0, 50).ToList(), loop: false);
        list.ScrollTo(10);
        var updates = list.Cells.Sum(c => c.ContentUpdates);

        // A move of 0.05 items shifts cells by only 0.01, so items 8 to 12 stay in view and no
        // content changes.
        list.ScrollTo(10.05f);
        Assert.Equal(updates, list.Cells.Sum(c => c.ContentUpdates));

        // At 11 the view holds items 9 to 13: item 8 leaves, and its cell takes item 13, which is
        // the single update expected.
        list.ScrollTo(11);
        Assert.Equal(updates + 1, list.Cells.Sum(c => c.ContentUpdates));

        list.ForceRefresh();
        Assert.Equal(updates + 1 + list.VisibleCells.Count(), list.Cells.Sum(c => c.ContentUpdates));
        Assert.All(list.Cells, cell => Assert.Same(list.SharedContext, cell.Context));
    }

    [Fact]
    public void An_empty_list_hides_every_cell()
    {
        var list = Load([1, 2, 3], loop: true);

        // The pool still holds the cells made for three items, so they must be hidden rather than
        // left showing old content.
        list.Show([]);

        Assert.Empty(list.VisibleCells);
    }

    // How many times round the list a shown item lies from the position, for a looping view.
    private static int Wraps(int index, float position) => (int)MathF.Round((position - index) / 1000);

    /// <summary>
    /// An interval of 0.2 fits about five items in the view, and an offset of 0.5 puts the current
    /// item in the middle. The list is in the world before its items are shown.
    /// </summary>
    private NumberList Load(List<int> items, bool loop)
    {
        var template = new SceneNode("Cell");
        template.AddComponent(new NumberCell());
        var root = new SceneNode("List");
        var container = root.AddChild("Cells");
        var list = root.AddComponent(new NumberList { CellTemplate = template, CellContainer = container, loop = loop, cellInterval = 0.2f, cellOffset = 0.5f });
        world.Load(root);
        list.Show(items);
        return list;
    }

    private sealed class NumberContext;

    private sealed class NumberList : RecyclingScrollView<int, NumberContext>
    {
        public NumberContext SharedContext { get; } = new();

        public SceneNode Container => CellContainer!;

        public IEnumerable<NumberCell> Cells => Pool.Cast<NumberCell>();

        public IEnumerable<NumberCell> VisibleCells => Cells.Where(c => c.IsVisible);

        /// <summary>
        /// The context is set first so that it is in place when updating the contents needs cells.
        /// </summary>
        public void Show(List<int> items)
        {
            SetContext(SharedContext);
            UpdateContents(items);
        }

        public void ScrollTo(float position) => UpdatePosition(position);

        public void ForceRefresh() => Refresh();
    }

    private sealed class NumberCell : ScrollViewCell<int, NumberContext>
    {
        public int Shown { get; private set; } = -1;

        /// <summary>
        /// NaN keeps a cell that was never positioned from passing for one placed at 0.
        /// </summary>
        public float Position { get; private set; } = float.NaN;

        public int ContentUpdates { get; private set; }

        public override void UpdateContent(int itemData)
        {
            Shown = itemData;
            ContentUpdates++;
        }

        public override void UpdatePosition(float position) => Position = position;
    }
}
