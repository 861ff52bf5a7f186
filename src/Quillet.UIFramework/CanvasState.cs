/// <summary>Whether a panel was last shown or hidden.</summary>
public enum CanvasState
{
    Enabled = 0,
    Disabled = 1,
}
