using System.Diagnostics;

namespace Quillet.Vision;

/// <summary>What a camera given no clock stamps its pictures with: the seconds since it was made.</summary>
internal static class CameraClock
{
    public static Func<double> Started()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }
}
