using System.Diagnostics;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Raylib_cs;

namespace Quillet.Desktop.Demos;

/// <summary>A draw layer that times the layer inside it (flushing Raylib's batch so the GPU work counts too).</summary>
public sealed class TimedLayer(IDrawLayer inner) : IDrawLayer, IDisposable
{
    private readonly Stopwatch clock = new();

    public double LastMilliseconds { get; private set; }

    public void Draw(World world)
    {
        clock.Restart();
        inner.Draw(world);
        Rlgl.DrawRenderBatchActive();
        LastMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
