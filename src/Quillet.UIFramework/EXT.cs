using Quillet.Platform.Core;
using Quillet.Platform.Logging;

/// <summary>Extension operations beside the UI framework.</summary>
public static class EXT
{
    /// <summary>
    /// The direct child named <paramref name="childName"/>, or null when there is none. When the lookup
    /// itself fails (no node to look under) the failure is logged and passed on.
    /// </summary>
    public static SceneNode? GetChildWithName(this SceneNode? targetTransform, string childName)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(targetTransform);
            return targetTransform.Find(childName);
        }
        catch (Exception)
        {
            Log.Error("Child not found named " + childName);
            throw;
        }
    }
}
