namespace Quillet.App.Tests.Ads;

/// <summary>A reward listener that counts how often it was told, from whichever thread; it can take its time.</summary>
internal sealed class CountingListener(int spinIterations = 0) : IRewarded
{
    private int completions;

    public int Completions => Volatile.Read(ref completions);

    public void OnAdCompleted()
    {
        Interlocked.Increment(ref completions);
        Thread.SpinWait(spinIterations);
    }
}
