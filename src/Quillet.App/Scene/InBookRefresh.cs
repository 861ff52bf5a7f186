using Quillet.Platform.Core;

namespace Quillet;

/// <summary>
/// Refills the in-book view each time a book arrives on the AR screen, takes its loading panel down
/// when a load fails, and while that panel is up shows the loader's progress on its bar. It sits after the session controller, so it subscribes
/// after it and finds the new book already taken.
/// </summary>
public sealed class InBookRefresh : Behaviour
{
    public View_InBook? View;

    protected override void OnEnable()
    {
        ConnectionManager.OnBookLoaded += Refresh;
        ConnectionManager.OnBookLoadFailed += LoadFailed;
    }

    protected override void OnDisable()
    {
        ConnectionManager.OnBookLoaded -= Refresh;
        ConnectionManager.OnBookLoadFailed -= LoadFailed;
    }

    protected override void OnFrame()
    {
        if (View is { Loading.ActiveSelf: true } && AppManager.Instance?._ConnectionManager?.loadingSlider is { } progress)
        {
            View.SetProgress(progress.NormalizedValue);
        }
    }

    // The error popup tells of it; the in-book loading panel must not stay up behind it.
    private void LoadFailed(int bookId, string reason) => View?.DisableLoading();

    private void Refresh(Book book)
    {
        // The interface belongs to the AR screen: a book that arrives elsewhere waits for it.
        if (View == null || UIManager.Instance?._currentScreen != ScreenType.GameScreen)
        {
            return;
        }

        View.ClearObjectScroll();
        View.Show();
        View.DisableLoading();
    }
}
