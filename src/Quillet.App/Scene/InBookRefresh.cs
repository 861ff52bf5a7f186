using Quillet.Platform.Scene;

namespace Quillet;

/// <summary>
/// Refills the in-book view each time a book arrives. It sits after the session controller, so it
/// subscribes after it and finds the new book already taken.
/// </summary>
public sealed class InBookRefresh : Behaviour
{
    public View_InBook? View;

    protected override void OnEnable() => ConnectionManager.OnBookLoaded += Refresh;

    protected override void OnDisable() => ConnectionManager.OnBookLoaded -= Refresh;

    private void Refresh(Book book)
    {
        if (View == null)
        {
            return;
        }

        View.ClearObjectScroll();
        View.Show();
        View.DisableLoading();
    }
}
