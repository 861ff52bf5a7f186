using Quillet.Platform.Core;

namespace Quillet.Desktop.Window;

/// <summary>What a window command builds its scene into.</summary>
public sealed record DesktopSession(World World, RaylibRenderer Renderer);
