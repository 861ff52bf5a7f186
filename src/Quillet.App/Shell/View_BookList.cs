using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>The book-selection screen's view: a book button loads that book behind the loading panel, and a stop button abandons the load.</summary>
public class View_BookList : UIView
{
    public SceneNode? LoadingPanel;

    public Image? _Progress;

    public FrameTaskHandle? _Download;

    public override void Hide()
    {
        LoadingPanel?.SetActive(false);
        base.Hide();
    }

    public void OnBookClicked(int bookId)
    {
        LoadingPanel?.SetActive(true);
        if (AppManager.Instance?._ConnectionManager is not { } connection)
        {
            Log.Error($"Book {bookId} cannot be loaded: the registry has no content loader");
            return;
        }

        _Download = connection.StartLoad(bookId);
    }

    public void SetProgress(float amt)
    {
        if (_Progress != null)
        {
            _Progress.FillAmount = amt;
        }
    }

    /// <summary>Ends the last load this view started, when it is still the loader's current one.</summary>
    public void StopDownloading()
    {
        if (_Download is { IsRunning: true })
        {
            AppManager.Instance?._ConnectionManager?.CancelLoad();
        }
    }
}
