namespace Quillet.Platform.Net;

/// <summary>
/// Where the world's HTTP requests go: a real client on the desktop, answers from memory in a headless world.
/// Everything above it (limits, time limits, resuming, progress) is the same code for both.
/// </summary>
public interface IHttpTransport
{
    /// <summary>Completes once the answer's head has arrived; its body streams after. No answer at all throws.</summary>
    Task<HttpResponseMessage> Send(HttpRequestMessage request, CancellationToken cancel);
}
