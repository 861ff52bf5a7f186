namespace Quillet.Platform.ScrollView;

/// <summary>What a scroll controller does at the ends of its items.</summary>
public enum MovementType
{
    /// <summary>No ends: the items wrap round (a looping view).</summary>
    Unrestricted,

    /// <summary>A drag may pull past an end, and the position springs back when it is let go.</summary>
    Elastic,

    /// <summary>The position stops at the first and last item.</summary>
    Clamped,
}
