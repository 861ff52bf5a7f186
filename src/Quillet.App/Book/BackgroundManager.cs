using Quillet.Platform.Core;

namespace Quillet;

/// <summary>Switches the live camera backdrop on its own node on and off.</summary>
public class BackgroundManager : Behaviour
{
    public SceneNode? BG;

    public void ShowCameraBg()
    {
        BG?.SetActive(true);
        Backdrop?.Enabled = true;
    }

    public void HideCameraBg()
    {
        BG?.SetActive(false);
        Backdrop?.Enabled = false;
    }

    private PhoneCamera? Backdrop => Node.GetComponent<PhoneCamera>();
}
