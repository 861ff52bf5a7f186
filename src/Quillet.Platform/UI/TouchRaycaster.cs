using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>Lets touches reach the widgets below it while it is enabled.</summary>
public sealed class TouchRaycaster : Behaviour
{
    protected override void OnCreate() => World.System<UIEventSystem>();
}
