using Quillet.Platform.Core;

namespace Quillet.Desktop.Window;

/// <summary>One layer of the window's picture (camera backdrop, models, UI), drawn in the order added.</summary>
public interface IDrawLayer
{
    void Draw(World world);
}
