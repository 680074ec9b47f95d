using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dentro.Engine.Tests.Media;

namespace Dentro.Game.Tests.HintVideo;

/// <summary>
/// A real HTTP server on 127.0.0.1 inside the test process. The first path segment picks how it answers
/// ("/ok/tumbix_puzzle_hints/005.mp4" serves a real mp4 made by ffmpeg); every request is counted by its path.
/// Held answers ("slow", "huge", "late") wait for <see cref="Release"/>, which disposing also sets; they wait without
/// holding a thread, so a busy machine's thread pool is not starved by them. "moved" redirects to the "ok" answer
/// here, "away" to it on <see cref="Elsewhere"/>.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _held = new(0);
    private readonly Task _accepting;

    public LoopbackServer()
    {
        Video = TestVideo.Bytes(audio: true);
        Port = FreePort();
        _listener.Prefixes.Add(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/"));
        _listener.Start();
        _accepting = Task.Run(Accept);
    }

    /// <summary>The body of the "ok" answer.</summary>
    public byte[] Video { get; }

    /// <summary>Another server the "away" answer redirects to.</summary>
    public LoopbackServer? Elsewhere { get; set; }

    public int Port { get; }

    /// <summary>Lets held answers go on.</summary>
    public void Release() => _release.TrySetResult();

    /// <summary>Blocks until a held answer has its request and has sent what it sends before it waits.</summary>
    public void WaitUntilHeld() => Assert.True(_held.Wait(TimeSpan.FromSeconds(30)), "the server holds an answer");

    /// <summary>The base address whose answers follow <paramref name="scenario"/>.</summary>
    public string BaseFor(string scenario) => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/{scenario}/tumbix_puzzle_hints/");

    /// <summary>Requests whose path starts with "/scenario/".</summary>
    public int Count(string scenario) => _requests.Count(p => p.StartsWith("/" + scenario + "/", StringComparison.Ordinal));

    public IReadOnlyCollection<string> Requests => _requests;

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Accept()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _requests.Enqueue(context.Request.Url!.AbsolutePath);
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        string scenario = context.Request.Url!.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries)[0];
        try
        {
            switch (scenario)
            {
                case "ok":
                    await Send(response, Video).ConfigureAwait(false);
                    break;
                case "late":
                    await Hold().ConfigureAwait(false);
                    await Send(response, Video).ConfigureAwait(false);
                    break;
                case "missing":
                    response.StatusCode = 404;
                    response.Close();
                    break;
                case "moved":
                case "away":
                    string file = context.Request.Url!.Segments[^1];
                    response.StatusCode = 302;
                    response.RedirectLocation = (scenario == "moved" ? this : Elsewhere!).BaseFor("ok") + file;
                    response.Close();
                    break;
                case "cut":
                    // The first hundred bytes of a real video, with an honest length.
                    await Send(response, Video[..100]).ConfigureAwait(false);
                    break;
                case "noise":
                    var noise = new byte[4096];
                    new Random(45).NextBytes(noise);
                    Video.AsSpan(0, 8).CopyTo(noise);
                    await Send(response, noise).ConfigureAwait(false);
                    break;
                case "reset":
                    response.Abort();
                    break;
                case "truncated":
                    response.ContentLength64 = Video.Length + 500;
                    await response.OutputStream.WriteAsync(Video).ConfigureAwait(false);
                    await response.OutputStream.FlushAsync().ConfigureAwait(false);
                    response.Abort();
                    break;
                case "empty":
                    await Send(response, []).ConfigureAwait(false);
                    break;
                case "text":
                    await Send(response, Encoding.UTF8.GetBytes("<html><body>not a video</body></html>")).ConfigureAwait(false);
                    break;
                case "slow":
                    response.ContentLength64 = Video.Length;
                    await response.OutputStream.WriteAsync(Video.AsMemory(0, 16)).ConfigureAwait(false);
                    await response.OutputStream.FlushAsync().ConfigureAwait(false);
                    await Hold().ConfigureAwait(false);
                    response.Abort();
                    break;
                case "huge":
                    response.ContentLength64 = 1L << 30;
                    await response.OutputStream.WriteAsync(Video.AsMemory(0, 4096)).ConfigureAwait(false);
                    await response.OutputStream.FlushAsync().ConfigureAwait(false);
                    await Hold().ConfigureAwait(false);
                    response.Abort();
                    break;
                case "endless":
                    // No length announced: only counting the body can stop it.
                    response.SendChunked = true;
                    await response.OutputStream.WriteAsync(Video).ConfigureAwait(false);
                    var block = new byte[16 * 1024];
                    for (int i = 0; i < 4096 && !_release.Task.IsCompleted; i++)
                        await response.OutputStream.WriteAsync(block).ConfigureAwait(false);
                    response.Abort();
                    break;
                default:
                    response.StatusCode = 500;
                    response.Close();
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client gave up first.
        }
    }

    // Tells the test the answer is held, then waits for its release (at most 30 s, so a forgotten release ends).
    private async Task Hold()
    {
        _held.Release();
        try
        {
            await _release.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }
    }

    private static async Task Send(HttpListenerResponse response, byte[] body)
    {
        response.StatusCode = 200;
        response.ContentType = "video/mp4";
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        response.Close();
    }

    public void Dispose()
    {
        _release.TrySetResult();
        // Close alone: a stopped listener's close looks its port up again and binds it anew, which fails once
        // another server has the port.
        _listener.Close();
        _accepting.Wait(TimeSpan.FromSeconds(5));
        _held.Dispose();
    }
}
