using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Raylib_cs;

namespace Quillet.Desktop.Reader;

/// <summary>Escape, like closing the window, quits the way the application quits: through the registry.</summary>
public sealed class QuitKey : Behaviour
{
    public static void Quit(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (AppManager.Instance is { } app)
        {
            app.Quit();
        }
        else
        {
            world.Quit(0);
        }
    }

    protected override void OnFrame()
    {
        if (World.Service<Keys>().IsPressed(KeyboardKey.Escape))
        {
            Quit(World);
        }
    }
}
