using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Settings;

namespace Quillet;

/// <summary>The application-wide registry of the book session, the content loader and the narration player.</summary>
public class AppManager : Behaviour
{
    public static AppManager? Instance;

    public BookManager? _BookManager;

    public ConnectionManager? _ConnectionManager;

    public AudioManager? _AudioManager;

    /// <summary>Page banners; the first entry with a page's name wins.</summary>
    public List<ScannedAdBanner> scannedAdBanner = [];

    /// <summary>The banner of the first entry named exactly <paramref name="name"/>, or null.</summary>
    public Picture? GetAdBanner(string name)
    {
        foreach (var entry in scannedAdBanner)
        {
            if (string.Equals(entry.name, name, StringComparison.Ordinal))
            {
                return entry.banner;
            }
        }

        return null;
    }

    /// <summary>Asks for the rewarded video, if there is an ad manager, and ends at once without waiting for it.</summary>
    public void Quit()
    {
        AdManager.Inst?.ShowVideoAds();
        World.Quit(0);
    }

    /// <summary>Developer maintenance: wipes every stored setting and every cached bundle.</summary>
    public void Delete()
    {
        World.Service<SettingsStore>().DeleteAll();
        World.Service<BundleCache>().ClearAll();
    }

    protected override void OnCreate() => Instance = this;
}
