namespace Quillet.Platform.UI;

/// <summary>Screen captures without a screen: remembers what was asked for.</summary>
public sealed class RecordedCaptures : IScreenCapture
{
    private readonly List<string> captured = [];

    public IReadOnlyList<string> Captured => captured;

    public int Shares { get; private set; }

    public void Capture(string fileName, Canvas? leaveOut) => captured.Add(fileName);

    public void ShareLast() => Shares++;
}
