using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wreckway.Game.Tests.Ads;

/// <summary>
/// A real HTTP server on a free localhost port: it records the posted lines per path and serves a
/// document for GET. It can be stopped and started again on the same port.
/// </summary>
public sealed class CollectorServer : IDisposable
{
    private HttpListener? listener;
    private Thread? loop;

    public CollectorServer(int? port = null) => Port = port ?? FreePort();

    public int Port { get; }

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    /// <summary>Posted lines, in arrival order, each with the path it came to.</summary>
    public ConcurrentQueue<(string Path, string Line)> Received { get; } = new();

    /// <summary>What GET answers.</summary>
    public string Document { get; set; } = "{}";

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public CollectorServer Start()
    {
        listener = new HttpListener();
        listener.Prefixes.Add(Address.ToString());
        listener.Start();
        var l = listener;
        loop = new Thread(() => Serve(l)) { IsBackground = true };
        loop.Start();
        return this;
    }

    public void Stop()
    {
        var l = listener;
        listener = null;
        l?.Stop();
        l?.Close();
        loop?.Join(2000);
    }

    public void Dispose() => Stop();

    /// <summary>Lines received whose JSON has "name" equal to <paramref name="name"/>.</summary>
    public List<string> Named(string name) => Received.Select(r => r.Line).Where(l => l.Contains($"\"name\":\"{name}\"", StringComparison.Ordinal)).ToList();

    private void Serve(HttpListener l)
    {
        while (l.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = l.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                if (context.Request.HttpMethod == "POST")
                {
                    using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                    foreach (var line in reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                        Received.Enqueue((context.Request.Url!.AbsolutePath, line));
                    context.Response.StatusCode = 204;
                }
                else
                {
                    var body = Encoding.UTF8.GetBytes(Document);
                    context.Response.ContentType = "application/json";
                    context.Response.OutputStream.Write(body);
                }
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }
}
