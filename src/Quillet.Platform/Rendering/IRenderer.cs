using Quillet.Platform.Core;

namespace Quillet.Platform.Rendering;

/// <summary>Draws the world at the end of each frame.</summary>
public interface IRenderer
{
    void Render(World world);
}
