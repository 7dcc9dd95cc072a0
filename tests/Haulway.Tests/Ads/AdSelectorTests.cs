/*
 * Checks how AdSelector turns a fetched text body into the stored AdSelector preference: a whole
 * number is kept, other text leaves the old value, and a failed fetch stores 2. Probe starts the
 * fetch by activating the object, and each test then pumps the harness until Fetching ends before
 * it reads the preference.
 */
using Haulway.Game.ads;
using Haulway.Platform;
using Haulway.Tests.Flow;
using Haulway.Tests.Web;
using Xunit;

namespace Haulway.Tests.Ads;

public sealed class AdSelectorTests
{
    [Theory]
    [InlineData("7", 7)]
    [InlineData(" -3 \n", -3)]
    [InlineData("+12", 12)]
    [InlineData("seven", 5)]
    [InlineData("7.5", 5)]
    [InlineData("99999999999", 5)]
    [InlineData("", 5)]
    public void The_selector_file_s_whole_number_is_stored_and_anything_else_keeps_the_last_value(string body, int stored)
    {
        using var server = new LocalHttpServer(_ => LocalHttpServer.Answer.Ok(body));
        // Seeding 5, a number that no valid row uses, makes a rejected body visible: 7.5 leaves 5,
        // while -3 with blanks around it becomes -3.
        using var h = new FlowHarness(seed: p => p.SetInt("AdSelector", 5), configure: false);
        var selector = Probe(server.Url("/selector.txt"));
        Assert.True(Log.Contains("ZAHTJEV ZA WEB FILE"));
        h.PumpUntil(() => !selector.Fetching);
        Assert.Equal(1, server.Requests);
        Assert.Equal(stored, h.Prefs.GetInt("AdSelector"));
        Assert.False(Log.Contains("NEMA KONEKCIJE"));
    }

    [Theory]
    [InlineData("no server")]
    [InlineData("error status")]
    [InlineData("no address")]
    public void A_file_that_cannot_be_fetched_stores_2_on_every_creation(string situation)
    {
        // The body would parse as 7, so storing 2 shows that the status decides and not the text.
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Answer(500, "7"));
        using var h = new FlowHarness(seed: p => p.SetInt("AdSelector", 5), configure: false);
        var url = situation switch
        {
            "no server" => LocalHttpServer.DeadUrl("/selector.txt"),
            "error status" => server.Url("/selector.txt"),
            _ => "",
        };
        for (var i = 0; i < 2; i++)
        {
            Log.ClearTail();
            var selector = Probe(url);
            h.PumpUntil(() => !selector.Fetching);
            Assert.Equal(2, h.Prefs.GetInt("AdSelector"));
            Assert.True(Log.Contains("NEMA KONEKCIJE"));
            // Puts 5 back so that the second pass has to write 2 itself.
            h.Prefs.SetInt("AdSelector", 5);
        }
    }

    /// <summary>A selector made as a scene makes it: address first, then the component goes live.</summary>
    private static AdSelector Probe(string url)
    {
        var o = new SceneObject("AdSelector");
        o.SetActive(false);
        var selector = o.AddComponent<AdSelector>();
        selector.webURL = url;
        o.SetActive(true);
        return selector;
    }
}
