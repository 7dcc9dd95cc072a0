/*
 * Tests WebFetch and ReachabilityCheck through FlowHarness, with LocalHttpServer as the far end
 * where traffic is expected. Network work is done in the background, but its results become
 * visible at the start of a frame, so the tests start a fetch or add the component, step frames
 * and then assert. Waits use PumpUntil because network and interval times follow the real clock.
 * Checks report through the static Network.InternetReachable, which most of these tests set to a
 * known value first.
 */
using Haulway.Platform;
using Haulway.Platform.Web;
using Haulway.Tests.Flow;
using Xunit;

namespace Haulway.Tests.Web;

public sealed class WebFetchTests
{
    [Fact]
    public void A_body_arrives_as_text_and_bytes_and_only_at_the_start_of_a_frame()
    {
        using var server = new LocalHttpServer(_ => LocalHttpServer.Answer.Ok("héllo 7"));
        using var h = new FlowHarness(configure: false);
        var fetch = WebFetch.Get(server.Url("/selector.txt"));

        // Even with the answer in, nothing changes until the next frame begins.
        Assert.Equal(1, h.Engine.Background.RunPending());
        // The server has already been asked, so the unfinished state below is due to the frame
        // boundary and not to a slow answer.
        Assert.Equal(1, server.Requests);
        Assert.False(fetch.IsDone);
        Assert.Equal("", fetch.Text);
        h.Step();
        Assert.True(fetch.IsDone);

        Assert.Null(fetch.Error);
        Assert.Equal(200, fetch.StatusCode);
        Assert.Equal("héllo 7", fetch.Text);
        // Seven characters but eight bytes, as "é" takes two in UTF-8.
        Assert.Equal(8, fetch.Bytes.Length);
    }

    [Fact]
    public void An_error_status_a_missing_server_and_a_slow_server_each_end_with_an_error()
    {
        // The slow answer waits 8 s against a timeout of 2 s, a gap wide enough that it cannot
        // arrive in time.
        using var server = new LocalHttpServer(path => path == "/slow"
            ? new LocalHttpServer.Answer(200, "late", DelayMs: 8000)
            : new LocalHttpServer.Answer(404, "no"));

        // Long enough that a quick answer on a loaded machine is never taken for a slow one.
        using var h = new FlowHarness(s => s.Set(WebFetch.TimeoutSetting, "2"), configure: false);
        var missing = WebFetch.Get(server.Url("/missing"));
        var dead = WebFetch.Get(LocalHttpServer.DeadUrl());
        var slow = WebFetch.Get(server.Url("/slow"));
        // The three fetches are under way together, so the slow one must not keep the others from
        // ending.
        h.PumpUntil(() => missing.IsDone && dead.IsDone && slow.IsDone);

        Assert.Equal(404, missing.StatusCode);
        Assert.StartsWith("HTTP 404", missing.Error);
        // The server did send "no", but the body of an error answer is not passed on.
        Assert.Empty(missing.Bytes);
        // No answer came, so there is no status; 0 stands for that.
        Assert.Equal(0, dead.StatusCode);
        Assert.StartsWith("Connection failed", dead.Error);
        Assert.StartsWith("Timed out", slow.Error);
        Assert.Equal("", slow.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("127.0.0.1/x")]
    [InlineData("http:///nohost")]
    [InlineData("http://127.0.0.1/a b")]
    public void Anything_but_an_http_or_https_address_is_refused_without_traffic(string url)
    {
        using var h = new FlowHarness(configure: false);
        var fetch = WebFetch.Get(url);
        // A refusal is known at once but still reported at the next frame, so callers see the same
        // order of events for bad and good addresses.
        Assert.False(fetch.IsDone);
        h.Run(1);
        Assert.True(fetch.IsDone);
        Assert.StartsWith("Refused", fetch.Error);
    }

    [Fact]
    public void The_reachability_check_follows_a_configured_address_at_frame_boundaries()
    {
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Answer(404, ""));
        using var h = new FlowHarness(s =>
        {
            s.Set(ReachabilityCheck.UrlSetting, server.Url("/check"));
            s.Set(ReachabilityCheck.IntervalSetting, "0.02");
        }, configure: false);
        // Starts as false, so the change to true has to come from a check.
        Network.InternetReachable = false;
        var check = new SceneObject("NetworkCheck").AddComponent<ReachabilityCheck>();

        // The interval is wall-clock time, so frames are stepped until it has passed.
        h.PumpUntil(() => check.ChecksDone >= 1, maxFrames: 5_000_000);

        // Any answer, even an error status, means the network reaches out.
        Assert.True(Network.InternetReachable);

        // Closed in the middle of the test, so the following checks find nothing listening and
        // must turn the value back to false.
        server.Dispose();
        h.PumpUntil(() => !Network.InternetReachable, maxFrames: 5_000_000);
        Assert.True(Log.Contains("Network: the internet is not reachable."));
    }

    [Fact]
    public void The_reachability_check_with_checks_off_leaves_the_value_alone_and_a_second_copy_removes_itself()
    {
        using var h = new FlowHarness(configure: false);
        Network.InternetReachable = false;
        var check = new SceneObject("NetworkCheck").AddComponent<ReachabilityCheck>();
        // The first component stays as Instance; the later one has to destroy itself, or two would
        // be checking.
        var copy = new SceneObject("NetworkCheck2").AddComponent<ReachabilityCheck>();
        h.Run(120);
        Assert.False(check.Checking);
        // False was set above, and with no check made it must still be false after 120 frames.
        Assert.Equal(0, check.ChecksDone);
        Assert.False(Network.InternetReachable);
        Assert.True(copy.IsDestroyed);
        Assert.Same(check, ReachabilityCheck.Instance);
    }

    [Theory]
    [InlineData("")] // the machine's connection
    [InlineData("off")]
    public void The_frames_between_checks_allocate_nothing(string url)
    {
        using var h = new FlowHarness(s => s.Set(ReachabilityCheck.UrlSetting, url), configure: false);
        var check = new SceneObject("NetworkCheck").AddComponent<ReachabilityCheck>();
        // With checking off no check is ever counted, so the second condition ends the wait in
        // that case.
        h.PumpUntil(() => check.ChecksDone >= 1 || !check.Checking);

        // The default interval is ten seconds of wall-clock time: these frames all fall between checks. The
        // first calls are left out (their first run may set up the runtime's own structures).
        var at = check.ChecksDone;
        for (var i = 0; i < 10; i++)
        {
            check.OnFrame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // OnFrame is called directly, which keeps the engine's own frame work out of the
            // count.
            check.OnFrame();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // An unchanged count confirms that no check fell inside the measured calls, as one could
        // allocate.
        Assert.Equal(at, check.ChecksDone);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Without_an_address_the_check_reports_the_machine_s_own_network_connection()
    {
        using var h = new FlowHarness(s => s.Set(ReachabilityCheck.UrlSetting, ""), configure: false);
        // Set to the opposite of the expected value, so the test passes only if the check really
        // writes it.
        Network.InternetReachable = !ReachabilityCheck.HasNetworkConnection();
        var check = new SceneObject("NetworkCheck").AddComponent<ReachabilityCheck>();
        h.PumpUntil(() => check.ChecksDone >= 1);
        Assert.Equal(ReachabilityCheck.HasNetworkConnection(), Network.InternetReachable);
    }
}
