using Quillet.Platform.Logging;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// The popup shown when the internet cannot be reached, with a retry that starts a new check, and
/// when a book cannot be opened, with a retry that loads it again. It closes itself when connectivity
/// comes back, and shows and hides itself without the popup navigator. Its click handlers are added
/// once, on the first show, so a tap runs its handler once however often the popup was shown.
/// </summary>
public class ErrorPopUp : PopupView
{
    public Text? txtTitle;
    public Text? txtContent;
    public Text? btnLabel;
    public Button? btnAction;
    public Button? btnClose;
    public Action? btnCallback;
    public Action? btnCloseCallback;

    private bool handlersAdded;

    public void OnShowInternetError() => ShowPopup(new ErrorPopUpData
    {
        title = "No Internet!",
        msg = "Please turn on Internet Connection.",
        buttonLabel = "Retry",
        btnCallback = CheckInternet,
        btnCloseCallback = null,
    });

    /// <summary>A book's load ended without the book: the retry loads it again.</summary>
    public void OnShowBookError(int bookId) => ShowPopup(new ErrorPopUpData
    {
        title = "Book not opened",
        msg = "The book could not be loaded. Please try again.",
        buttonLabel = "Retry",
        btnCallback = () => AppManager.Instance?._ConnectionManager?.StartLoad(bookId),
        btnCloseCallback = null,
    });

    /// <summary>The retry: starts a connectivity probe, whose answer comes back as a connectivity report.</summary>
    public void CheckInternet() => AppManager.Instance?._ConnectionManager?.CheckForInternet();

    protected override void OnCreate()
    {
        base.OnCreate();
        ConnectionManager.OnInternetConnectivityChanged += OnInternetStatusChanged;
        ConnectionManager.OnBookLoadFailed += OnBookLoadFailed;
    }

    protected override void OnDestroy()
    {
        ConnectionManager.OnInternetConnectivityChanged -= OnInternetStatusChanged;
        ConnectionManager.OnBookLoadFailed -= OnBookLoadFailed;
        btnCallback = null;
        btnClose?.OnClick.RemoveAllListeners();
        btnAction?.OnClick.RemoveAllListeners();
    }

    private void OnInternetStatusChanged(bool status)
    {
        Log.Error("Internet Connectivity : " + (status ? "True" : "False"));
        if (status)
        {
            Close();
        }
        else
        {
            OnShowInternetError();
        }
    }

    private void OnBookLoadFailed(int bookId, string reason) => OnShowBookError(bookId);

    private void ShowPopup(ErrorPopUpData popupData)
    {
        Log.Info("Show Popup");
        Show(EnableDirection.Forward);
        SetText(txtTitle, popupData.title);
        SetText(txtContent, popupData.msg);
        if (!handlersAdded)
        {
            handlersAdded = true;
            btnClose?.OnClick.AddListener(Close);
            btnAction?.OnClick.AddListener(ButtonCallback);
        }

        if (popupData.btnCallback != null)
        {
            btnCallback = popupData.btnCallback;
            SetText(btnLabel, popupData.buttonLabel);
            btnAction?.Node.SetActive(true);
        }
        else
        {
            btnCallback = null;
            btnAction?.Node.SetActive(false);
        }

        btnCloseCallback = popupData.btnCloseCallback;
    }

    private void ButtonCallback()
    {
        btnCallback?.Invoke();
        btnCallback = null;
        Close();
    }

    private void Close()
    {
        Log.Info("Called Close");
        // Cleared before it runs, so a callback that closes again cannot run twice.
        var callback = btnCloseCallback;
        btnCloseCallback = null;
        callback?.Invoke();

        Hide(EnableDirection.Forward);
    }

    private static void SetText(Text? widget, string value)
    {
        if (widget != null)
        {
            widget.Content = value;
        }
    }

    /// <summary>What one showing of the popup says and does.</summary>
    public class ErrorPopUpData
    {
        public string title = string.Empty;
        public string msg = string.Empty;
        public string buttonLabel = string.Empty;
        public Action? btnCallback;
        public Action? btnCloseCallback;
    }
}
