using Quillet.Platform.Core;

namespace Quillet.Testing;

/// <summary>Steps a headless world while real work (HTTP, files) finishes on other threads.</summary>
public static class RealTime
{
    public static bool StepUntil(World world, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition())
            {
                return true;
            }

            world.Step();
            Thread.Sleep(1);
        }

        return condition();
    }
}
