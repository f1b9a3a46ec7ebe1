
/*
 * Sends requests through LocalServer redirects and checks both the result and the servers' own
 * logs, which show what was really asked for. Get turns the callback API into a blocking call by
 * running frames until the answer is in, and attaches X-User-Id as the header to trace.
 */
namespace Moravane.Tests.Services;

/// <summary>
/// Redirects over the real transport (two loopback servers, two origins): only http(s) hops are followed, each hop
/// is checked like the first address, and the game's own headers never reach another origin.
/// </summary>
public class RedirectTests : IDisposable
{
    public RedirectTests() { Kit.Fresh(out _); Http.Handler = null; }
    public void Dispose() => Http.Handler = null;

    static HttpResult Get(string url)
    {
        HttpResult? got = null;
        Http.GetText(url, r => got = r, new HttpOptions { timeout = TimeSpan.FromSeconds(5), headers = { ["X-User-Id"] = "player-42" } });
        Assert.True(Kit.RunUntil(() => got != null), "no answer");
        return got!;
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/config.json")]
    [InlineData("foo:bar")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://config.invalid/x")]
    public void A_redirect_to_anything_but_a_web_address_is_refused_and_its_answer_not_used(string target)
    {
        using var web = new LocalServer();
        web.Redirect("/config", target);
        var r = Get(web.Url("/config"));
        Assert.False(r.ok, $"{target} was followed: {r.text}");
        // The refused hop leaves the redirect's own status in the result, and the log below holds
        // the first request alone.
        Assert.Equal(302, r.statusCode);
        Assert.Equal(new[] { "/config" }, web.RequestLog);
    }

    [Fact]
    public void Own_headers_go_along_on_the_same_origin_but_never_to_another()
    {
        using var web = new LocalServer();
        using var other = new LocalServer();
        web.Redirect("/a", "/b").Redirect("/b", other.Url("/c"), 307);
        other.Redirect("/c", web.Url("/d"), 301);
        web.Text("/d", "the answer");
        var r = Get(web.Url("/a"));
        Assert.True(r.ok, r.error);
        Assert.Equal("the answer", r.text);
        // The path is /a, /b, then /c on the other server, then /d back here. Different ports make
        // different origins. /d carries the header again, so leaving the first origin withholds it
        // for that hop only, not for the rest of the chain.
        Assert.Equal(new (string, string?)[] { ("/a", "player-42"), ("/b", "player-42"), ("/d", "player-42") }, web.UserIds.ToArray());
        Assert.Equal(new (string, string?)[] { ("/c", null) }, other.UserIds.ToArray());
    }

    [Fact]
    public void A_redirect_loop_ends_after_a_few_hops()
    {
        using var web = new LocalServer();
        web.Redirect("/loop", "/loop");
        var r = Get(web.Url("/loop"));
        Assert.False(r.ok);
        Assert.Contains("redirects", r.error);
        // The first request is not a redirect, hence the one extra.
        Assert.Equal(Http.MaxRedirects + 1, web.RequestLog.Length);
    }
}
