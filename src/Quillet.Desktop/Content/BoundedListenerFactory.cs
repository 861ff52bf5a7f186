using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Quillet.Platform.Logging;

namespace Quillet.Desktop.Content;

/// <summary>
/// Kestrel's socket listener, holding at most a given number of connections: further clients wait in the
/// listen queue, unaccepted, instead of taking descriptors the runtime needs (without one it aborts). When
/// accepting fails all the same, for want of descriptors or buffers, it waits and tries again; otherwise the
/// accept loop would spin on the failure, or end, and the server stop answering.
/// </summary>
internal sealed class BoundedListenerFactory(IConnectionListenerFactory sockets, int maxConnections) : IConnectionListenerFactory
{
    private static readonly TimeSpan FirstWait = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(1);

    // Shared by every address listened on: the descriptors are the process's.
    private readonly SemaphoreSlim free = new(maxConnections);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await sockets.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), free);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim free) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            await free.WaitAsync(cancellationToken).ConfigureAwait(false);
            var wait = FirstWait;
            while (true)
            {
                try
                {
                    var connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                    if (connection == null)
                    {
                        free.Release();
                    }
                    else
                    {
                        connection.ConnectionClosed.Register(() => free.Release());
                    }

                    return connection;
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
                {
                    // One line for each run of failures, not one for every try.
                    if (wait == FirstWait)
                    {
                        Log.Error($"Accepting a connection failed ({e.Message}); trying again, every {LongestWait.TotalSeconds:0} s at most");
                    }

                    await Task.Delay(wait, cancellationToken).ConfigureAwait(false);
                    wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestWait.Ticks));
                }
                catch
                {
                    free.Release();
                    throw;
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
