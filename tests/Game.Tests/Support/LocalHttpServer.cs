using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rollout.Game.Tests;

/// <summary>A tiny HTTP server on 127.0.0.1 that answers every GET with a fixed status and body.</summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    public string Url { get; }
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "ok";
    /// <summary>Sent as the Location header when set (with a 3xx <see cref="Status"/>, a redirect).</summary>
    public string? Location { get; set; }
    public int Requests;

    public LocalHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            byte[] bytes = Encoding.UTF8.GetBytes(Body);
            ctx.Response.StatusCode = Status;
            if (Location is { } to) ctx.Response.AddHeader("Location", to);
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        // Closing can race the listener's own pending accept inside the runtime (seen as ArgumentNullException);
        // the listener is gone either way.
        try { listener.Stop(); listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or ArgumentNullException) { }
    }
}
