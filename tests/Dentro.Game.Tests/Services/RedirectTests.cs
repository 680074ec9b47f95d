/*
 * Sends the service HTTP helper to small local servers that answer with redirects and checks which
 * ones it follows. Two servers stand on the same host with different ports, so a redirect from one
 * to the other breaks only the rule about the port. The last test takes the same refusal through
 * the remote values and checks that it arrives as a failed fetch with a log line.
 */
using Dentro.Engine.Core;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Services;

/// <summary>
/// Redirects followed by the service HTTP helper on a real loopback server: every new address passes the address
/// rules, plain http stays where it was asked, and every refusal comes back as the helper's failure value.
/// </summary>
public sealed class RedirectTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly LoopbackServer _elsewhere = new();

    public void Dispose()
    {
        _server.Dispose();
        _elsewhere.Dispose();
    }

    /// <summary>
    /// Plain http is allowed because the loopback servers speak nothing else; a refusal in these
    /// tests therefore comes from the redirect and not from the first address.
    /// </summary>
    private static Task<HttpFetch> Get(string url) => ServiceHttp.GetAsync(url, allowPlainHttp: true, maxBytes: 1000, TimeSpan.FromSeconds(20));

    [Fact]
    public async Task A_redirect_on_the_same_server_is_followed()
    {
        // The target is a relative address, which has to be resolved against the one asked for.
        _server.Answer("a", 302, "", ("Location", "/b"));
        _server.Answer("b", 200, "the body");

        var fetch = await Get(_server.Url("a"));

        Assert.True(fetch.Ok, fetch.Error);
        Assert.Equal("the body", System.Text.Encoding.UTF8.GetString(fetch.Body!));
    }

    [Theory]
    [InlineData("elsewhere", "not followed: plain http is followed only on the host and port asked")]
    [InlineData("file:///etc/passwd", "redirects to file:///etc/passwd, not followed: only http and https addresses are fetched")]
    [InlineData("loop", "more than 5 redirects")]
    [InlineData("", "HTTP 302 redirects nowhere")]
    public async Task A_redirect_the_address_rules_refuse_is_a_failure_not_a_fault(string location, string error)
    {
        _elsewhere.Answer("b", 200, "another server's body");
        // The other server's port is known only at run time, so the row carries a word in its
        // place. "loop" sends /a back to itself, and an empty text leaves the Location header out.
        string target = location switch
        {
            "elsewhere" => _elsewhere.Url("b"),
            "loop" => "/a",
            _ => location,
        };
        _server.Answer("a", 302, "", location.Length == 0 ? [] : [("Location", target)]);

        var fetch = await Get(_server.Url("a"));

        Assert.False(fetch.Ok);
        Assert.Contains(error, fetch.Error, StringComparison.Ordinal);
        Assert.Empty(_elsewhere.Requests);
        // The loop costs the first request plus the five redirects allowed, six in all; the other
        // rows stop at the first answer.
        Assert.Equal(location == "loop" ? 6 : 1, _server.Requests["a"]);
    }

    [Fact]
    public async Task Remote_values_whose_address_redirects_to_a_file_end_their_fetch_as_a_failure()
    {
        _server.Answer("config", 302, "", ("Location", "file:///etc/passwd"));
        using var world = new EngineWorld(WorldOptions.ForTests());
        var log = new MainThreadLog();
        var config = new LocalRemoteConfig(world.Files, new ServiceSettings { RemoteConfigUrl = _server.Url("config"), AllowPlainHttp = true }, () => DateTimeOffset.UnixEpoch, log);

        // An exception inside the fetch would be thrown again by this await, so getting past it
        // shows that the refusal came back as a status.
        await config.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        Assert.Equal(RemoteFetchStatus.Failure, config.LastFetch.Status);
        var sink = new LogSink();
        log.Drain(sink);
        Assert.True(sink.Contains("not followed: only http and https addresses are fetched"), string.Join("\n", sink.Lines));
    }
}
