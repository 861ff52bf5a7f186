using Quillet.Platform.Core;

namespace Quillet.Platform.ScrollView;

/// <summary>
/// One recycled cell of a <see cref="RecyclingScrollView{TItem, TContext}"/>: a copy of the view's
/// cell template that shows one item at a time and is told where along the view it stands.
/// </summary>
public abstract class ScrollViewCell<TItem, TContext> : Behaviour
    where TContext : class
{
    /// <summary>The item the cell shows; none yet when it is made.</summary>
    public int DataIndex { get; set; } = int.MinValue;

    public TContext? Context { get; private set; }

    /// <summary>Whether the cell showed the selected item at its last content update.</summary>
    public bool isSelected { get; set; }

    public virtual bool IsVisible => Node.ActiveSelf;

    public virtual void SetContext(TContext context) => Context = context;

    public virtual void SetVisible(bool visible) => Node.SetActive(visible);

    /// <summary>Shows an item; called when the cell takes another item, comes back into view, or the view is refreshed.</summary>
    public abstract void UpdateContent(TItem itemData);

    /// <summary>Places the cell at its normalised position along the view (0 to 1 is in view).</summary>
    public abstract void UpdatePosition(float position);
}
