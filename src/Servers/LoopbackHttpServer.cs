using System.Net;
using System.Text;

namespace Servers;

/// <summary>
/// The listener, accept loop and shutdown shared by the HTTP stand-ins. Binds 127.0.0.1 only; each request is
/// served on the pool, and a request that throws is logged and aborted without touching the others.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly string logName;
    private Task? loop;

    protected LoopbackHttpServer(int port, string logName)
    {
        Port = port;
        this.logName = logName;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
    }

    public int Port { get; }

    public void Start()
    {
        listener.Start();
        loop = Task.Run(Loop);
    }

    /// <summary>Answers one request; the response is closed by the answer or by the caller on failure.</summary>
    protected abstract Task Serve(HttpListenerContext ctx);

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try { await Serve(ctx); }
        catch (Exception e)
        {
            Console.Error.WriteLine(logName + ": " + e.Message);
            try { ctx.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Answers a whole text body and closes the response.</summary>
    protected static async Task End(HttpListenerResponse res, int status, string type, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        res.StatusCode = status;
        res.ContentType = type + "; charset=utf-8";
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        try { loop?.Wait(2000); } catch (AggregateException) { }
        GC.SuppressFinalize(this);
    }
}
