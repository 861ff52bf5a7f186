/*
 * Tells LayoutGroup whether to advance its children rightwards or downwards.
 */
namespace Quillet.Platform.UI;

public enum LayoutAxis
{
    Horizontal,
    Vertical,
}
