using Quillet.Platform.Scene;

namespace Quillet;

/// <summary>The narration player.</summary>
public class AudioManager : Behaviour
{
}
