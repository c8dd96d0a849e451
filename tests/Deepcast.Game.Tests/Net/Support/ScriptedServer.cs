using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Deepcast.Game.Tests.Net.Support;

/// <summary>
/// A tiny HTTP server on loopback that answers each request with the next scripted status and body (200 with
/// the default body once the script is used up) and records what it received: for the channel's edge cases
/// that the real server never produces.
/// </summary>
internal sealed class ScriptedServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly ConcurrentQueue<(int Status, string Body, int? RetryAfter)> script = new();
    private readonly Task serving;

    public ScriptedServer()
    {
        // HttpListener cannot take port 0: a free port is found by a probe, and another one is tried when
        // something else took it between the probe and the listener.
        for (var attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = $"http://127.0.0.1:{port}";
            listener = new HttpListener();
            listener.Prefixes.Add(Address + "/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
        serving = Task.Run(ServeAsync);
    }

    /// <summary>The base address, without a trailing "/".</summary>
    public string Address { get; }

    /// <summary>The answer once the script is used up.</summary>
    public string DefaultBody { get; set; } = """{"success":true}""";

    /// <summary>What arrived, in order.</summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    public ScriptedServer Then(string body, int status = 200, int? retryAfterSeconds = null)
    {
        script.Enqueue((status, body, retryAfterSeconds));
        return this;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            Requests.Enqueue(new Received(context.Request.HttpMethod, context.Request.Url!.AbsolutePath,
                context.Request.Headers.AllKeys.ToDictionary(k => k!, k => context.Request.Headers[k]!), body));
            var (status, answer, retryAfter) = script.TryDequeue(out var next) ? next : (200, DefaultBody, null);
            if (retryAfter is { } seconds)
                context.Response.Headers["Retry-After"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var bytes = Encoding.UTF8.GetBytes(answer);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>One request as it arrived.</summary>
    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);
}
