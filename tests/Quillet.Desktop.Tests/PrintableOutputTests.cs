/*
 * Runs quillet as a separate process on input laced with control characters, either in a server's
 * status phrase or in a bundle's entry name. Both runs must fail with exit code 1 and one error
 * line that shows those characters escaped. The bundle lies in a temporary folder that Dispose
 * deletes.
 */
using System.Text;
using Quillet.Desktop.Tests.Support;
using Quillet.Testing;

namespace Quillet.Desktop.Tests;

/// <summary>Bytes from a server or a file that quillet echoes reach the terminal escaped, never as control characters.</summary>
public sealed class PrintableOutputTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-printable-").FullName;

    [Theory]
    [InlineData("a server's status phrase", "Gone\\x1b[31mRED\\x00NUL")]
    [InlineData("a bundle's entry name", "\\x1b]0;owned\\x07")]
    public async Task What_is_echoed_arrives_as_one_printable_line(string source, string escaped)
    {
        // Latin-1 turns each of these characters into one byte, so the escape and the NUL go out
        // raw as 1B and 00.
        using var server = new RawAnswerServer(Encoding.Latin1.GetBytes("HTTP/1.1 404 Gone\u001b[31mRED\0NUL\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        var bundle = Path.Combine(work, "hostile");
        File.WriteAllBytes(bundle, TestAssets.Zip(("\u001b]0;owned\u0007/../x", [1])));

        var result = source == "a bundle's entry name"
            ? await QuilletProcess.RunAsync(work, "bundle", "info", bundle)
            : await QuilletProcess.RunAsync(work, "prefetch", server.BaseUrl + "/manifest", server.BaseUrl);

        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(escaped, line, StringComparison.Ordinal);
        // Only the line feed is let through; a tab or carriage return in either stream fails too.
        Assert.DoesNotContain(result.Error + result.Output, c => c < ' ' && c != '\n');
    }

    public void Dispose() => Directory.Delete(work, recursive: true);
}
