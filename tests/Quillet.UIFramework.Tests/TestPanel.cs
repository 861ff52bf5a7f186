using Quillet.Platform.UI;

namespace Quillet.UIFramework.Tests;

/// <summary>A screen that records its hooks and shows its counts.</summary>
internal sealed class TestPanel : ScreenView
{
    public List<string> Hooks { get; } = [];

    public int ShowCount => m_showAnimationListeners.Count;

    public int HideCount => m_hideAnimationListeners.Count;

    public int ActiveCount => m_activeAnimationListeners.Count;

    public Canvas Canvas => _canvas!;

    public TouchRaycaster Raycaster => _raycaster!;

    public override void OnScreenShowCalled() => Hooks.Add("show called");

    public override void OnScreenHideCalled() => Hooks.Add("hide called");

    public override void OnScreenLoaded()
    {
        base.OnScreenLoaded();
        Hooks.Add("loaded");
    }

    public override void OnScreenHidden()
    {
        // The canvas is still on when a screen hears that it is hidden.
        Hooks.Add(Canvas.Enabled ? "hidden, canvas on" : "hidden, canvas off");
        base.OnScreenHidden();
    }
}
