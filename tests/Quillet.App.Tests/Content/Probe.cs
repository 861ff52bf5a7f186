using Quillet.Platform.Net;

namespace Quillet.App.Tests.Content;

/// <summary>Scripted HTTP on which the connectivity probe gets the status a test gives (200: online).</summary>
internal static class Probe
{
    public static ScriptedHttp Answering(int status = 200)
    {
        var http = new ScriptedHttp();
        http.Status(ConnectionManager.ping_URL, status);
        return http;
    }
}
