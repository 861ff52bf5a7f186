using System.Text;

namespace Quillet.Desktop.Content;

/// <summary>An HTTP/1.x request's line and headers, as far as a server of files needs them.</summary>
internal sealed class RequestHead
{
    /// <summary>The longest head read; a longer one is refused rather than buffered.</summary>
    public const int MaxBytes = 16 * 1024;

    private readonly Dictionary<string, string> headers;

    private RequestHead(string method, string target, bool http11, Dictionary<string, string> headers)
    {
        Method = method;
        Target = target;
        Http11 = http11;
        this.headers = headers;
    }

    public string Method { get; }

    /// <summary>The path and query as sent, starting with a slash.</summary>
    public string Target { get; }

    public bool Http11 { get; }

    /// <summary>Whether the client asked to keep the connection for another request.</summary>
    public bool KeepAlive => Header("Connection") is { } connection
        ? !HasToken(connection, "close") && (Http11 || HasToken(connection, "keep-alive"))
        : Http11;

    /// <summary>A body follows the head; a server of files takes none, so the connection cannot be read further.</summary>
    public bool HasBody => Header("Transfer-Encoding") != null || (Header("Content-Length") is { } length && length.Trim() != "0");

    public string? Header(string name) => headers.GetValueOrDefault(name);

    /// <summary>Reads the head from bytes up to, not including, the blank line; null when they are no HTTP/1.x request.</summary>
    public static RequestHead? Parse(ReadOnlySpan<byte> bytes)
    {
        // Latin-1 keeps every byte one character, so nothing a client sends is lost or merged in decoding.
        var lines = Encoding.Latin1.GetString(bytes).Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || request[0].Length == 0 || !request[1].StartsWith('/') || request[2] is not ("HTTP/1.1" or "HTTP/1.0"))
        {
            return null;
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // A folded line or a name with spaces could be read differently by a proxy in front: refused.
            if (colon <= 0 || line.AsSpan(0, colon).ContainsAny(' ', '\t'))
            {
                return null;
            }

            var name = line[..colon];
            var value = line[(colon + 1)..].Trim(' ', '\t');
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }

        return new RequestHead(request[0], request[1], request[2] == "HTTP/1.1", headers);
    }

    private static bool HasToken(string list, string token) =>
        list.Split(',').Any(part => part.Trim().Equals(token, StringComparison.OrdinalIgnoreCase));
}
