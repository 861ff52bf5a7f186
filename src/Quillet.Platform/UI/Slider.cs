/*
 * Turns a finger's horizontal position into a value and shows that value by moving the anchors of
 * the fill and handle rectangles. Touches and code both go through the Value setter, which clamps,
 * stores, redraws and then notifies, in that order, so listeners read the new state. Either end
 * may be the larger one.
 */
using System.Numerics;

namespace Quillet.Platform.UI;

/// <summary>A value shown as a bar between a minimum and a maximum; dragging along it sets the value.</summary>
public class Slider : Selectable
{
    private float value;
    private float minValue;
    private float maxValue = 1f;
    private UIRect? fillRect;
    private UIRect? handleRect;

    public UIValueEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Clamps the current value, held in this.value, to the new range; listeners hear of it
            // only if it moves.
            Value = this.value;
            // The setter returns early when the value still fits, yet its fraction has changed: 5
            // is half of 0 to 10 but a quarter of 0 to 20.
            ShowValue();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
            ShowValue();
        }
    }

    /// <summary>Kept between the ends; a change tells the value listeners.</summary>
    public float Value
    {
        get => value;
        set
        {
            // Math.Clamp throws when its lower bound exceeds the upper, so the ends are sorted
            // first.
            var clamped = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (clamped == this.value)
            {
                return;
            }

            this.value = clamped;
            ShowValue();
            OnValueChanged.Invoke(clamped);
        }
    }

    /// <summary>Where the value lies between the ends, 0 to 1.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);

    /// <summary>Stretched from the left edge to the value.</summary>
    public UIRect? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            ShowValue();
        }
    }

    /// <summary>Anchored at the value.</summary>
    public UIRect? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            ShowValue();
        }
    }

    internal override void PointerDown(Vector2 screenPosition) => PointerDrag(screenPosition);

    internal override void PointerDrag(Vector2 screenPosition)
    {
        var rect = Node.GetComponent<UIRect>()?.ScreenRect ?? default;
        if (rect.Width <= 0)
        {
            return;
        }

        // A finger at 150 on a bar starting at 100 and 200 wide gives 0.25, which is 2.5 between 0
        // and 10.
        var fraction = Math.Clamp((screenPosition.X - rect.X) / rect.Width, 0f, 1f);
        Value = MinValue + (fraction * (MaxValue - MinValue));
    }

    internal override void Click()
    {
    }

    private void ShowValue()
    {
        var fraction = NormalizedValue;
        if (fillRect != null)
        {
            // Only X changes, so the vertical anchors keep their setting.
            fillRect.AnchorMin = fillRect.AnchorMin with { X = 0 };
            fillRect.AnchorMax = fillRect.AnchorMax with { X = fraction };
        }

        if (handleRect != null)
        {
            handleRect.AnchorMin = handleRect.AnchorMin with { X = fraction };
            handleRect.AnchorMax = handleRect.AnchorMax with { X = fraction };
        }
    }

    private protected override void ResetAfterClone() => OnValueChanged = new UIValueEvent<float>();
}
