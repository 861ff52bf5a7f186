using System.Globalization;
using System.Text;

namespace Quillet.Desktop.Content;

/// <summary>
/// Answers one request for a folder's files as <see cref="BundleServer"/> does: GET and HEAD only, the root with 200
/// for the probe, a contained file whole or by one byte range, with its length, strong ETag and date, 304 for an ETag
/// the client holds, a range resumed only while its If-Range still names the file.
/// </summary>
internal static class FileAnswer
{
    /// <summary>The probe's answer at the root.</summary>
    public static readonly byte[] ProbeText = "Quillet bundle server\n"u8.ToArray();

    private const int ChunkBytes = 64 * 1024;

    /// <summary>Writes the answer; <paramref name="sending"/> bounds each chunk's send, so a client that stops reading is dropped.</summary>
    /// <returns>Whether the connection may carry another request.</returns>
    public static async Task<bool> WriteAsync(Stream connection, RequestHead request, string folder, CancellationTokenSource sending, TimeSpan chunkTime)
    {
        var keep = request.KeepAlive && !request.HasBody;
        var head = request.Method == "HEAD";
        if (request.Method != "GET" && !head)
        {
            await WriteHeadAsync(connection, 405, "Method Not Allowed", keep, sending.Token, ("Allow", "GET, HEAD"), ("Content-Length", "0")).ConfigureAwait(false);
            return keep;
        }

        var path = Uri.UnescapeDataString(request.Target.Split('?')[0]);
        if (path == "/")
        {
            await WriteHeadAsync(connection, 200, "OK", keep, sending.Token, ("Content-Type", "text/plain; charset=utf-8"), ("Content-Length", Number(ProbeText.Length))).ConfigureAwait(false);
            if (!head)
            {
                await connection.WriteAsync(ProbeText, sending.Token).ConfigureAwait(false);
            }

            return keep;
        }

        if (ContainedFile.Find(folder, path.TrimStart('/'), out _) is not { } real)
        {
            await WriteHeadAsync(connection, 404, "Not Found", keep, sending.Token, ("Content-Length", "0")).ConfigureAwait(false);
            return keep;
        }

        await using var file = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var length = file.Length;
        var modified = File.GetLastWriteTimeUtc(real);
        // As the static-file middleware makes it, from the same two facts: a file rewritten gets another.
        var etag = $"\"{(modified.ToFileTimeUtc() ^ length).ToString("x", CultureInfo.InvariantCulture)}\"";
        var date = modified.ToString("R", CultureInfo.InvariantCulture);
        if (request.Header("If-None-Match") is { } held && held.Split(',').Any(tag => tag.Trim() is var t && (t == etag || t == "*")))
        {
            await WriteHeadAsync(connection, 304, "Not Modified", keep, sending.Token, ("ETag", etag), ("Last-Modified", date)).ConfigureAwait(false);
            return keep;
        }

        var validator = request.Header("If-Range");
        var range = validator == null || validator == etag || validator == date ? ByteRange.Parse(request.Header("Range"), length) : null;
        if (range is { Satisfiable: false })
        {
            await WriteHeadAsync(connection, 416, "Range Not Satisfiable", keep, sending.Token, ("Content-Range", $"bytes */{Number(length)}"), ("Content-Length", "0")).ConfigureAwait(false);
            return keep;
        }

        var (from, count) = range is { } part ? (part.From, part.Length) : (0L, length);
        (string, string)[] fields = [("Content-Type", "application/octet-stream"), ("Content-Length", Number(count)), ("ETag", etag), ("Last-Modified", date), ("Accept-Ranges", "bytes")];
        if (range != null)
        {
            fields = [.. fields, ("Content-Range", $"bytes {Number(from)}-{Number(from + count - 1)}/{Number(length)}")];
        }

        await WriteHeadAsync(connection, range != null ? 206 : 200, range != null ? "Partial Content" : "OK", keep, sending.Token, fields).ConfigureAwait(false);
        if (!head)
        {
            await CopyAsync(file, from, count, connection, sending, chunkTime).ConfigureAwait(false);
        }

        return keep;
    }

    /// <summary>A refusal after which the connection is closed: the rest of what the client sent cannot be read.</summary>
    public static Task WriteRefusalAsync(Stream connection, int status, string reason, CancellationToken cancel) =>
        WriteHeadAsync(connection, status, reason, keep: false, cancel, ("Content-Length", "0"));

    private static async Task CopyAsync(FileStream file, long from, long count, Stream connection, CancellationTokenSource sending, TimeSpan chunkTime)
    {
        file.Position = from;
        var chunk = new byte[(int)Math.Min(ChunkBytes, Math.Max(count, 1))];
        while (count > 0)
        {
            var read = await file.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, count)), sending.Token).ConfigureAwait(false);
            if (read == 0)
            {
                // The file was cut short while it was sent: the client sees fewer bytes than promised.
                throw new IOException("the file shrank while it was sent");
            }

            sending.CancelAfter(chunkTime);
            await connection.WriteAsync(chunk.AsMemory(0, read), sending.Token).ConfigureAwait(false);
            count -= read;
        }
    }

    private static async Task WriteHeadAsync(Stream connection, int status, string reason, bool keep, CancellationToken cancel, params (string Name, string Value)[] fields)
    {
        var head = new StringBuilder(256).Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n");
        foreach (var (name, value) in fields)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        head.Append(keep ? "Connection: keep-alive\r\n\r\n" : "Connection: close\r\n\r\n");
        await connection.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), cancel).ConfigureAwait(false);
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
