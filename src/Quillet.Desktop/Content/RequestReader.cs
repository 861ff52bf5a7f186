namespace Quillet.Desktop.Content;

/// <summary>Reads one request head after another from a connection, keeping what a client sent ahead for the next.</summary>
internal sealed class RequestReader(Stream connection)
{
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    private readonly byte[] buffer = new byte[RequestHead.MaxBytes];
    private int filled;

    /// <returns>The next head, or null when the client closed the connection between requests.</returns>
    /// <exception cref="InvalidDataException">The bytes are no request, or the head is longer than <see cref="RequestHead.MaxBytes"/>.</exception>
    public async Task<RequestHead?> ReadAsync(CancellationToken cancel)
    {
        var searched = 0;
        while (true)
        {
            var end = buffer.AsSpan(searched, filled - searched).IndexOf(HeadEnd);
            if (end >= 0)
            {
                end += searched;
                var head = RequestHead.Parse(buffer.AsSpan(0, end)) ?? throw new InvalidDataException("not an HTTP/1.x request");
                filled -= end + HeadEnd.Length;
                buffer.AsSpan(end + HeadEnd.Length, filled).CopyTo(buffer);
                return head;
            }

            if (filled == buffer.Length)
            {
                throw new InvalidDataException($"the request's head is longer than {RequestHead.MaxBytes} bytes");
            }

            searched = Math.Max(0, filled - HeadEnd.Length + 1);
            var read = await connection.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return filled == 0 ? null : throw new InvalidDataException("the connection closed within a request's head");
            }

            filled += read;
        }
    }
}
