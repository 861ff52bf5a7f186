using Quillet.Platform.Scene;

namespace Quillet;

/// <summary>The application-wide registry of the book session, the content loader and the narration player.</summary>
public class AppManager : Behaviour
{
    public static AppManager? Instance;

    public BookManager? _BookManager;

    public ConnectionManager? _ConnectionManager;

    public AudioManager? _AudioManager;

    public List<ScannedAdBanner> scannedAdBanner = [];

    protected override void OnCreate() => Instance = this;
}
