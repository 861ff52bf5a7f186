using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.Platform.ScrollView;

/// <summary>
/// A view that shows a list of items through a small pool of cells made from a template: at scroll
/// position p the cell showing item d stands at (d - p) x cell interval + cell offset, and only the
/// slots from 0 to 1 are filled, so a long list needs only as many cells as fit in view. Laying out
/// creates nothing once the pool has grown to that size.
/// </summary>
public abstract class RecyclingScrollView<TItem, TContext> : Behaviour
    where TContext : class
{
    /// <summary>The normalised distance between neighbouring cells.</summary>
    public float cellInterval = 0.2f;

    /// <summary>The normalised position of the current item.</summary>
    public float cellOffset = 0.5f;

    /// <summary>Items wrap round the list; without it, slots beyond the list stay empty.</summary>
    public bool loop;

    public SceneNode? CellTemplate;

    /// <summary>The node the cells are made under.</summary>
    public SceneNode? CellContainer;

    private readonly List<ScrollViewCell<TItem, TContext>> pool = [];

    protected IReadOnlyList<ScrollViewCell<TItem, TContext>> Pool => pool;

    protected IList<TItem> ItemsSource { get; private set; } = [];

    protected TContext? Context { get; private set; }

    protected float CurrentPosition { get; private set; }

    /// <summary>Stores the context and hands it to every cell, those made later included.</summary>
    protected void SetContext(TContext context)
    {
        Context = context;
        foreach (var cell in pool)
        {
            cell.SetContext(context);
        }
    }

    /// <summary>Shows these items (the list itself, not a copy) and refreshes.</summary>
    protected void UpdateContents(IList<TItem> items)
    {
        ItemsSource = items;
        Refresh();
    }

    /// <summary>Lays out again at the current position, updating every cell's content.</summary>
    protected void Refresh() => UpdatePosition(CurrentPosition, forceRefresh: true);

    /// <summary>Lays out at a scroll position, updating the content only of cells that take another item.</summary>
    protected void UpdatePosition(float position) => UpdatePosition(position, forceRefresh: false);

    /// <summary>Clears every live cell's selection flag, in pool order, writing each flag to the log.</summary>
    protected void BeginDrag()
    {
        foreach (var cell in pool)
        {
            cell.isSelected = false;
            Log.Info(cell.isSelected.ToString());
        }
    }

    private void UpdatePosition(float position, bool forceRefresh)
    {
        CurrentPosition = position;
        var count = ItemsSource.Count;
        if (count == 0 || cellInterval <= 0)
        {
            foreach (var cell in pool)
            {
                cell.SetVisible(false);
            }

            return;
        }

        // The first slot at or above 0, and the slots from there up to 1.
        var firstIndex = (int)MathF.Ceiling(position - (cellOffset / cellInterval));
        var firstPosition = ((firstIndex - position) * cellInterval) + cellOffset;
        var slots = (int)MathF.Floor((1 - firstPosition) / cellInterval) + 1;
        if (!GrowPool(slots))
        {
            return;
        }

        for (var slot = 0; slot < slots; slot++)
        {
            var index = firstIndex + slot;
            var cell = pool[Mod(index, pool.Count)];
            if (loop)
            {
                index = Mod(index, count);
            }
            else if (index < 0 || index >= count)
            {
                cell.SetVisible(false);
                continue;
            }

            if (forceRefresh || cell.DataIndex != index || !cell.IsVisible)
            {
                cell.DataIndex = index;
                cell.SetVisible(true);
                cell.UpdateContent(ItemsSource[index]);
            }

            if (cell.Node.ActiveSelf)
            {
                cell.UpdatePosition(firstPosition + (slot * cellInterval));
            }
        }

        for (var slot = slots; slot < pool.Count; slot++)
        {
            pool[Mod(firstIndex + slot, pool.Count)].SetVisible(false);
        }
    }

    private bool GrowPool(int size)
    {
        while (pool.Count < size)
        {
            if (CellTemplate == null || CellContainer == null)
            {
                Log.Error($"Scroll view '{Node.Name}' has no cell template or container");
                return false;
            }

            var copy = CellTemplate.Instantiate(CellContainer);
            copy.SetActive(true);
            if (copy.GetComponent<ScrollViewCell<TItem, TContext>>() is not { } cell)
            {
                copy.Destroy();
                Log.Error($"The cell template of scroll view '{Node.Name}' has no cell of the view's item type");
                return false;
            }

            if (Context != null)
            {
                cell.SetContext(Context);
            }

            cell.SetVisible(false);
            pool.Add(cell);
        }

        return true;
    }

    private static int Mod(int value, int count)
    {
        var rest = value % count;
        return rest < 0 ? rest + count : rest;
    }
}
