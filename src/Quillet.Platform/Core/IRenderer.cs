namespace Quillet.Platform.Core;

/// <summary>Draws the world at the end of each frame.</summary>
public interface IRenderer
{
    void Render(World world);
}
