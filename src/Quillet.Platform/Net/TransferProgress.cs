namespace Quillet.Platform.Net;

/// <summary>Bytes moved out of bytes expected, written by the worker thread and read by the main thread.</summary>
public sealed class TransferProgress
{
    private long done;
    private long total = -1;

    public long BytesDone => Interlocked.Read(ref done);

    /// <summary>The expected length, or -1 while it is unknown.</summary>
    public long BytesExpected => Interlocked.Read(ref total);

    /// <summary>0 to 1; 0 while the length is unknown.</summary>
    public float Fraction
    {
        get
        {
            var expected = BytesExpected;
            return expected > 0 ? (float)Math.Min(1.0, (double)BytesDone / expected) : 0f;
        }
    }

    public void Begin(long expected)
    {
        Interlocked.Exchange(ref done, 0);
        Interlocked.Exchange(ref total, expected);
    }

    public void Add(long bytes) => Interlocked.Add(ref done, bytes);
}
