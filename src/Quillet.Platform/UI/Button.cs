namespace Quillet.Platform.UI;

/// <summary>Calls its click listeners when a finger goes down and comes up on it.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; private set; } = new();

    internal override void Click() => OnClick.Invoke();

    private protected override void ResetAfterClone() => OnClick = new UIEvent();
}
