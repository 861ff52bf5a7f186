using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillet.Testing;

/// <summary>
/// Debian's nginx, started by the test as a process of its own on a free loopback port, from a config
/// generated in a temporary folder that also holds its pid file, logs and temporary files: no root and no
/// system service. <c>/</c> answers 200, as a site's root does for the probe. It serves <see cref="Root"/> as static files: <c>/books/</c> plainly, <c>/json/</c> labelled
/// as JSON under <c>gzip on</c>, and <c>/norange/</c> with range requests turned off. Its access log says what
/// each request asked for and how many body bytes it was sent.
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly string folder;
    private int replacements;

    private NginxServer(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    /// <summary>The folder served under /books/, /json/ and /norange/.</summary>
    public string Root => Path.Combine(folder, "www");

    public static async Task<NginxServer> StartAsync()
    {
        var executable = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed: these tests need Debian's nginx package, which ./quillet test installs");
        var folder = Directory.CreateTempSubdirectory("quillet-nginx-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "www"));
        // A port found free can be taken before nginx binds it; another one is tried then.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), Config(folder, port));
            var process = Process.Start(new ProcessStartInfo(executable)
            {
                ArgumentList = { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }) ?? throw new InvalidOperationException("nginx did not start");
            if (await Listening(process, port))
            {
                return new NginxServer(process, folder, port);
            }

            var log = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : string.Empty;
            StopTree(process);
            if (!log.Contains("Address already in use", StringComparison.Ordinal) || attempt == 5)
            {
                throw new InvalidOperationException($"nginx did not start listening on 127.0.0.1:{port}: {log}{await process.StandardError.ReadToEndAsync()}");
            }
        }
    }

    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// Puts a file where nginx serves it, replacing any before it in one step. Each file gets a modification
    /// time of its own, so a replacement always carries a new ETag, however quickly it follows.
    /// </summary>
    public void Put(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        var temporary = path + ".new";
        File.WriteAllBytes(temporary, bytes);
        File.SetLastWriteTimeUtc(temporary, new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(Interlocked.Increment(ref replacements)));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The requests nginx has logged for a path, in order. A request is logged once nginx has finished it, so this waits for the count wanted.</summary>
    public async Task<IReadOnlyList<AccessLine>> Requests(string path, int atLeast = 0)
    {
        var end = DateTime.UtcNow + StartLimit;
        while (true)
        {
            var lines = ReadAccessLog().Where(line => line.Path == path).ToList();
            if (lines.Count >= atLeast || DateTime.UtcNow > end)
            {
                return lines;
            }

            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        StopTree(process);
        await process.WaitForExitAsync();
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static string Config(string folder, int port)
    {
        // Started by root (as in CI), nginx would hand its workers to an unprivileged user that cannot read a private temp folder.
        var user = Environment.UserName == "root" ? "user root;" : string.Empty;
        return $$"""
            worker_processes 1;
            daemon off;
            {{user}}
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 256; }
            http {
                log_format quillet '$status $body_bytes_sent "$uri" "$http_range" "$http_if_range"';
                access_log {{folder}}/access.log quillet;
                client_body_temp_path {{folder}}/client_body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                types { text/html html; application/json json; }
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    location = / { return 200; }
                    location /books/ { alias {{folder}}/www/; }
                    location /json/ {
                        alias {{folder}}/www/;
                        types { }
                        default_type application/json;
                        gzip on;
                        gzip_types application/json text/html;
                        gzip_min_length 1;
                        gzip_vary on;
                    }
                    location /norange/ { alias {{folder}}/www/; max_ranges 0; }
                }
            }
            """;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task<bool> Listening(Process process, int port)
    {
        var end = DateTime.UtcNow + StartLimit;
        while (DateTime.UtcNow < end && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(20);
            }
        }

        return false;
    }

    /// <summary>Ends the master and its workers, which would outlive a master killed alone.</summary>
    private static void StopTree(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private IEnumerable<AccessLine> ReadAccessLog()
    {
        var path = Path.Combine(folder, "access.log");
        if (!File.Exists(path))
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(AccessLine.Parse)];
    }
}

/// <summary>One request as nginx logged it; "-" stands for a header that was not sent.</summary>
public sealed record AccessLine(int Status, long BodyBytes, string Path, string Range, string IfRange)
{
    public static AccessLine Parse(string line)
    {
        var fields = line.Split('"');
        var numbers = fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new AccessLine(int.Parse(numbers[0], System.Globalization.CultureInfo.InvariantCulture), long.Parse(numbers[1], System.Globalization.CultureInfo.InvariantCulture), fields[1], fields[3], fields[5]);
    }
}
