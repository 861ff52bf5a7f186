using Quillet.Platform.Scene;

namespace Quillet;

#pragma warning disable CS0067 // raised by the handlers that land with the AR experience

/// <summary>The registry of recognisable pages: republishes what the AR layer sees.</summary>
public class ImageTargetManager : Behaviour
{
    public static event Action<SceneNode, string>? OnTargetFound;

    public static event Action? OnTragetLost;

    public static event Action? OnTragetLoaded;
}
