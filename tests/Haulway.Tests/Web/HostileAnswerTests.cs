/*
 * Runs fetches and the reachability check against a loopback server that gives awkward answers:
 * redirects to other schemes, endless redirects and an oversized body. FlowHarness pumps frames
 * until the fetch or check reports its end, and the server's request count then shows how much
 * traffic was caused. Network.InternetReachable is static state, so it is set to a known value
 * before a check is observed.
 */
using Haulway.Platform;
using Haulway.Platform.Web;
using Haulway.Tests.Flow;
using Xunit;

namespace Haulway.Tests.Web;

/// <summary>Whatever a server answers, a fetch ends, and the network check asks little and seldom.</summary>
[Collection("Engine")]
public sealed class HostileAnswerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1:21/pub")]
    [InlineData("http://[::1")]
    [InlineData("/loop")]
    public void A_redirect_anywhere_but_http_or_https_ends_the_fetch_with_an_error(string location)
    {
        // The handler ignores the path, so "/loop" leads back to another redirect each time, while
        // the other locations must be refused before any second request.
        using var server = new LocalHttpServer(_ => LocalHttpServer.Answer.Redirect(location));
        using var h = new FlowHarness(configure: false);
        var fetch = WebFetch.Get(server.Url("/start"));
        h.PumpUntil(() => fetch.IsDone);

        Assert.NotNull(fetch.Error);
        Assert.Empty(fetch.Bytes);
        if (location == "/loop")
        {
            // The first request plus one for each redirect followed; the redirect after that is no
            // longer fetched.
            Assert.Equal(WebFetch.MaxRedirects + 1, server.Requests);
        }
        else
        {
            Assert.StartsWith("Refused a redirect", fetch.Error, StringComparison.Ordinal);
            Assert.Equal(1, server.Requests);
        }
    }

    [Fact]
    public void A_relative_redirect_to_http_is_followed()
    {
        // "final" has no leading slash and is resolved against "/start", which gives "/final".
        using var server = new LocalHttpServer(path => path == "/final"
            ? LocalHttpServer.Answer.Ok("arrived")
            : LocalHttpServer.Answer.Redirect("final"));
        using var h = new FlowHarness(configure: false);
        var fetch = WebFetch.Get(server.Url("/start"));
        h.PumpUntil(() => fetch.IsDone);

        Assert.Null(fetch.Error);
        Assert.Equal("arrived", fetch.Text);
    }

    [Fact]
    public void The_network_check_follows_the_wall_clock_and_a_huge_answer_still_counts_as_reachable()
    {
        // A body of 4 MiB, 4,194,304 bytes.
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Answer(200, "") { Bytes = new byte[4 * 1024 * 1024] });
        using var h = new FlowHarness(s =>
        {
            s.Set(ReachabilityCheck.UrlSetting, server.Url("/check"));
            s.Set(ReachabilityCheck.IntervalSetting, "10");
        }, configure: false);
        // Starts as false, so the true below must come from the check.
        Network.InternetReachable = false;
        var check = new SceneObject("NetworkCheck").AddComponent<ReachabilityCheck>();
        h.PumpUntil(() => check.ChecksDone >= 1);
        Assert.True(Network.InternetReachable);

        // Half a minute of frames in a moment of real time: no second check.
        h.Run(1800);
        Assert.Equal(1, server.Requests);
        Assert.Equal(1, check.ChecksDone);
    }
}
