/*
 * Checks which addresses LinkOpener hands to the desktop and how it would start the opening
 * program. The first test goes through the harness, which records opened addresses in place of a
 * browser; the second inspects the start information without launching anything.
 */
using Haulway.Platform;
using Haulway.Platform.Web;
using Haulway.Tests.Flow;
using Xunit;

namespace Haulway.Tests.Web;

public sealed class LinkOpenerTests
{
    /// <summary>
    /// A null second value means refused. Accepted addresses come out normalised: scheme and host
    /// in lower case, the path's case kept.
    /// </summary>
    [Theory]
    [InlineData("https://haulway.example/privacy", "https://haulway.example/privacy")]
    [InlineData("http://127.0.0.1:8080/a?b=c&d=e", "http://127.0.0.1:8080/a?b=c&d=e")]
    [InlineData("HTTPS://Haulway.Example/Terms", "https://haulway.example/Terms")]
    [InlineData("https://haulway.example/x;rm -rf", null)]
    [InlineData("https://haulway.example/$(reboot)", "https://haulway.example/$(reboot)")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@haulway.example", null)]
    [InlineData("--help", null)]
    [InlineData("haulway.example/privacy", null)]
    [InlineData("https://haulway.example/\nsecond", null)]
    [InlineData("", null)]
    public void Only_http_and_https_addresses_are_handed_on_whole_and_the_rest_is_refused_with_a_log_line(string url, string? handedOn)
    {
        using var h = new FlowHarness(configure: false);
        var opened = LinkOpener.Open(url);
        Assert.Equal(handedOn is not null, opened);
        // The whole list is compared, so a refused address must leave no entry and an accepted one
        // exactly one.
        Assert.Equal(handedOn is null ? [] : [handedOn], h.Opened);
        Assert.Equal(handedOn is null, Log.Contains("Refused to open", LogLevel.Warning));
    }

    [Fact]
    public void The_desktop_opener_gets_the_address_as_its_only_argument_and_no_shell()
    {
        Assert.True(WebFetch.TryParseHttpUrl("https://haulway.example/a?x=1&y=$(id)", out var uri));
        var psi = LinkOpener.StartInfoFor(uri);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(LinkOpener.OpenerProgram, psi.FileName);
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : psi.FileName, psi.FileName);
        // Each ArgumentList entry reaches the program as one argument, so "&" and "$(id)" stay
        // plain characters.
        Assert.Equal(["https://haulway.example/a?x=1&y=$(id)"], psi.ArgumentList);
        // Process.Start throws when Arguments and ArgumentList are both filled.
        Assert.Equal("", psi.Arguments);
    }
}
