using System.Globalization;
using System.Numerics;

namespace Quillet.Platform.Core;

/// <summary>The engine's text form of a vector, as log lines show it.</summary>
public static class VectorText
{
    /// <summary>"(1.00, 2.50, -3.00)", whatever the culture.</summary>
    public static string Of(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
