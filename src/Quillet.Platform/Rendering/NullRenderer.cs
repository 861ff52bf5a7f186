using Quillet.Platform.Core;

namespace Quillet.Platform.Rendering;

/// <summary>Draws nothing: for tests and command-line tools.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Render(World world)
    {
    }
}
