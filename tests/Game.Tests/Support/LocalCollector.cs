/*
 * Two loopback servers that stand in for an analytics endpoint, one scripted and one that talks
 * nonsense. LocalCollector accepts requests in a loop and handles each on its own task: it numbers
 * the request, parses the batch, records it as seen, then lets Script choose the reply. Only an
 * acknowledged batch is also recorded as delivered, so a test can compare what was sent with what
 * was accepted. GarbageServer works on raw TCP and only counts its connections. Disposing either
 * one ends its accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Rollout.Game.Tests;

/// <summary>
/// An analytics collector on 127.0.0.1: takes POSTed batches and answers each as its script says (by
/// request number, from 0). Remembers every batch it saw and, apart, those it acknowledged.
/// </summary>
public sealed class LocalCollector : IDisposable
{
    public enum Reply { Ack, Status500, JunkBody, Hang, RedirectToFtp, RedirectHere }

    /// <summary>
    /// Path is left out of Key, so a batch that arrives again at /moved after a redirect still has
    /// the same key.
    /// </summary>
    public sealed record Batch(string Stream, long Number, long Offset, long End, IReadOnlyList<string> Names, string Path)
    {
        /// <summary>What identifies a batch's content: equal keys are the same batch sent again.</summary>
        public string Key => $"{Stream}/{Number}/{Offset}/{End}/{string.Join(",", Names)}";
    }

    readonly HttpListener listener = new();
    /// <summary>
    /// Guards seen, delivered and hung, which handlers on several pool threads change while the
    /// test reads them.
    /// </summary>
    readonly object gate = new();
    readonly List<Batch> seen = new(), delivered = new();
    readonly List<HttpListenerContext> hung = new();
    int requests;

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/collect";
    /// <summary>
    /// Called on a handler's thread, possibly by several at once, so a script that keeps state must
    /// allow for that.
    /// </summary>
    public Func<int, Reply> Script { get; set; } = _ => Reply.Ack;
    public int Requests => Volatile.Read(ref requests);

    public LocalCollector(int? port = null)
    {
        Port = port ?? FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The probe is stopped before returning, as the
    /// number could not be bound again while it listens.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public List<Batch> Seen { get { lock (gate) return seen.ToList(); } }
    public List<Batch> Delivered { get { lock (gate) return delivered.ToList(); } }
    public List<string> DeliveredNames => Delivered.SelectMany(b => b.Names).ToList();

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so one slow request does not keep the next from being accepted.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    void Handle(HttpListenerContext ctx)
    {
        try
        {
            // Increment returns the new count, so the first request gets 1 - 1 = 0. Concurrent
            // requests get different numbers.
            int index = Interlocked.Increment(ref requests) - 1;
            string body = new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEnd();
            var batch = Parse(body, ctx.Request.Url!.AbsolutePath);
            // Recorded before the reply is chosen, so refused and hung batches count as seen too.
            // A body that does not parse throws earlier: it raises Requests but is not listed
            // here.
            lock (gate) seen.Add(batch);
            var res = ctx.Response;
            switch (Script(index))
            {
                case Reply.Hang:
                    // The context is kept and left unanswered, so the client waits until its own
                    // timeout or until Dispose aborts the response.
                    lock (gate) hung.Add(ctx);
                    return;
                case Reply.Status500:
                    res.StatusCode = 500;
                    break;
                case Reply.JunkBody:
                    // A success status with a body that is no acknowledgement; the batch is not
                    // added to delivered, so a client that looks only at the status would lose it.
                    res.StatusCode = 200;
                    res.ContentType = "text/html";
                    Write(res, "<html><body>Please log in to use this network</body></html>");
                    break;
                case Reply.RedirectToFtp:
                    res.StatusCode = 307;
                    res.RedirectLocation = "ftp://127.0.0.1/collect";
                    break;
                // The guard stops a redirect loop. With a script that always says RedirectHere,
                // request 0 at /collect is sent to /moved, and request 1 there falls through to
                // the default and is acknowledged.
                case Reply.RedirectHere when ctx.Request.Url!.AbsolutePath != "/moved":
                    res.StatusCode = 302;
                    res.RedirectLocation = "/moved";
                    break;
                default:
                    // Added before the answer is written, so a client that has its acknowledgement
                    // will already find the batch in Delivered.
                    lock (gate) delivered.Add(batch);
                    res.StatusCode = 200;
                    res.ContentType = "application/json";
                    Write(res, "{\"ok\":true}");
                    break;
            }
            res.Close();
        }
        catch (Exception) { /* the client went away */ }
    }

    static void Write(HttpListenerResponse res, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // The length is in encoded bytes, not characters; the two differ as soon as the text
        // leaves ASCII.
        res.ContentLength64 = bytes.Length;
        res.OutputStream.Write(bytes);
    }

    static Batch Parse(string body, string path)
    {
        using var doc = JsonDocument.Parse(body);
        var r = doc.RootElement;
        var names = r.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToList();
        return new Batch(r.GetProperty("stream").GetString()!, r.GetProperty("batch").GetInt64(), r.GetProperty("offset").GetInt64(),
            r.GetProperty("end").GetInt64(), names, path);
    }

    public void Dispose()
    {
        // Hung responses are aborted first to release their waiting clients; each has its own
        // catch, so one that fails does not keep the rest from being aborted.
        lock (gate)
            foreach (var c in hung) { try { c.Response.Abort(); } catch (Exception) { } }
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>Accepts connections on a port and answers each with bytes that are not HTTP.</summary>
public sealed class GarbageServer : IDisposable
{
    readonly TcpListener listener;
    int connections;
    public int Connections => Volatile.Read(ref connections);

    public GarbageServer(int port)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        // Must come before Start, which binds the socket; the option has no effect on a bind
        // already made.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            // Clients are served one after another: a single read of up to 4096 bytes, the junk
            // reply, then the connection closes.
            using (client)
            {
                try
                {
                    var s = client.GetStream();
                    var buffer = new byte[4096];
                    _ = await s.ReadAsync(buffer);
                    await s.WriteAsync("\u0000\u00ffSURPRISE not a status line\r\n\r\n{{{"u8.ToArray());
                }
                catch (Exception) { }
            }
            // Counted after the client is closed, and also when reading or writing failed, so the
            // number covers every accepted connection.
            Interlocked.Increment(ref connections);
        }
    }

    public void Dispose() => listener.Stop();
}
