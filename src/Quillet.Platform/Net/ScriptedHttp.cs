using System.Collections.Concurrent;
using System.Net;

namespace Quillet.Platform.Net;

/// <summary>
/// A transport that answers from memory, as a test scripts it: a body, a status, a body that pauses at a gate,
/// breaks off half way, an answer that never comes, or no answer at all. Under <see cref="Origin"/> an address
/// nothing was scripted for is not found (404), as on a server without that file; anywhere else nothing answers,
/// as on a refused connection. It counts the requests and the body bytes sent per address.
/// An address given as a path ("/book1") is that path under <see cref="Origin"/>.
/// </summary>
public sealed class ScriptedHttp : IHttpTransport
{
    /// <summary>An origin that no real server answers, for addresses that only this transport knows.</summary>
    public const string Origin = "http://scripted.invalid";

    private readonly ConcurrentDictionary<string, Func<CancellationToken, Task<HttpResponseMessage>>> answers = new();
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly ConcurrentDictionary<string, long> bytesSent = new();

    public static string Url(string path) => Origin + path;

    public int Hits(string url) => hits.GetValueOrDefault(Absolute(url));

    public long BytesSent(string url) => bytesSent.GetValueOrDefault(Absolute(url));

    public void Serve(string url, byte[] body) => Answer(url, HttpStatusCode.OK, body, ScriptedBody.Whole(body));

    public void Status(string url, int code) => answers[Absolute(url)] = _ => Task.FromResult(new HttpResponseMessage((HttpStatusCode)code));

    /// <summary>The head never comes; the task completes when the request is given up.</summary>
    public Task Stall(string url)
    {
        var givenUp = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        answers[Absolute(url)] = async cancel =>
        {
            try
            {
                await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
            }
            finally
            {
                givenUp.TrySetResult();
            }

            throw new OperationCanceledException(cancel);
        };
        return givenUp.Task;
    }

    /// <summary>Sends the first half, waits for the gate, then sends the rest.</summary>
    public void Pause(string url, byte[] body, Task gate) => Answer(url, HttpStatusCode.OK, body, ScriptedBody.HalfThen(body, gate));

    /// <summary>Promises the whole body, sends the first half, then the connection breaks.</summary>
    public void DropHalfWay(string url, byte[] body) => Answer(url, HttpStatusCode.OK, body, ScriptedBody.HalfThenBreak(body));

    public Task<HttpResponseMessage> Send(HttpRequestMessage request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = request.RequestUri?.OriginalString ?? string.Empty;
        hits.AddOrUpdate(url, 1, (_, n) => n + 1);
        if (answers.TryGetValue(url, out var answer))
        {
            return answer(cancel);
        }

        return url.StartsWith(Origin + "/", StringComparison.Ordinal)
            ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound))
            : Task.FromException<HttpResponseMessage>(new HttpRequestException($"Connection refused ({url})"));
    }

    private static string Absolute(string url) => url.StartsWith('/') ? Url(url) : url;

    private void Answer(string url, HttpStatusCode code, byte[] body, Func<Action<int>, ScriptedBody> content)
    {
        var key = Absolute(url);
        answers[key] = _ =>
        {
            var response = new HttpResponseMessage(code)
            {
                Content = new StreamContent(content(sent => bytesSent.AddOrUpdate(key, sent, (_, n) => n + sent))),
            };
            response.Content.Headers.ContentLength = body.Length;
            return Task.FromResult(response);
        };
    }
}
