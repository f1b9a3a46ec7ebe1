
/*
 * Checks that Http recognises host names reserved for examples and tests, and answers requests to
 * them with an error of its own. The second test sets up a small engine by hand, because the
 * answer arrives through the main loop and needs frames to be delivered.
 */
namespace Moravane.Tests.Services;

public class ReservedHostTests
{
    /// <summary>
    /// "examples.org" is a near miss: matching must go by whole name parts, not by a shared
    /// beginning.
    /// </summary>
    [Theory]
    [InlineData("https://moravane.example/config/remote.json", true)]
    [InlineData("http://time.test/", true)]
    [InlineData("https://x.invalid/a", true)]
    [InlineData("https://www.example.com/", true)]
    [InlineData("http://127.0.0.1:8080/date", false)]
    [InlineData("https://moravane.games/", false)]
    [InlineData("https://examples.org/", false)]
    public void Shipped_placeholder_hosts_fail_without_asking_the_network(string url, bool reserved)
        => Assert.Equal(reserved, Http.IsReservedName(url));

    [Fact]
    public void A_request_to_a_placeholder_host_fails_on_the_next_frame()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        MainLoop.Install();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
        Http.Handler = null;
        HttpResult? got = null;
        Http.GetText("https://moravane.example/", r => got = r);
        Engine.Step(1 / 60f);
        Engine.Step(1 / 60f);
        Assert.NotNull(got);
        Assert.False(got!.ok);
        Assert.Contains("No such host", got.error);
    }
}
