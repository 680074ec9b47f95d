using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Dentro.Game.Tests.Services;

/// <summary>
/// A real HTTP server on 127.0.0.1 inside the test process: each path answers with a fixed status, body and
/// headers; requests are counted by path.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Reply> _answers = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public LoopbackServer()
    {
        // A free port can be taken by a server of a test running beside this one before ours binds it: try another.
        for (int attempt = 1; ; attempt++)
        {
            BaseAddress = $"http://127.0.0.1:{FreePort()}/";
            _listener.Prefixes.Add(BaseAddress);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                ((IDisposable)_listener).Dispose();
                _listener = new HttpListener();
            }
        }
        _loop = Task.Run(Serve);
    }

    public string BaseAddress { get; private set; } = "";

    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    public string Url(string path) => BaseAddress + path;

    public void Answer(string path, int status, byte[] body, params (string Name, string Value)[] headers) =>
        _answers[path] = new Reply(status, body, headers);

    public void Answer(string path, int status, string body, params (string Name, string Value)[] headers) =>
        Answer(path, status, System.Text.Encoding.UTF8.GetBytes(body), headers);

    private async Task Serve()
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
            string path = context.Request.Url!.AbsolutePath.TrimStart('/');
            Requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
            var response = context.Response;
            if (!_answers.TryGetValue(path, out var answer))
                answer = new Reply(404, [], []);
            response.StatusCode = answer.Status;
            foreach (var (name, value) in answer.Headers)
                response.AddHeader(name, value);
            response.ContentLength64 = answer.Body.Length;
            try
            {
                await response.OutputStream.WriteAsync(answer.Body).ConfigureAwait(false);
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException)
            {
            }
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Close alone: a stopped listener's close looks its port up again and binds it anew, which fails once
        // another server has the port.
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private sealed record Reply(int Status, byte[] Body, (string Name, string Value)[] Headers);
}
