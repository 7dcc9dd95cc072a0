using Haulway.Platform.Controls;
using Haulway.Platform.Input;
using Xunit;

namespace Haulway.Tests.Controls;

public sealed class InputScriptTests
{
    [Fact]
    public void Reads_held_values_presses_keys_and_comments_in_time_order()
    {
        var script = InputScript.Parse("# warm up\n0.0 throttle 1\n\n4.0 steer -0.5   # a bend\n9 brake 1\n9 key a 1\n12 enter\n20 end\n", out var error);
        Assert.True(script is not null, error);
        Assert.Equal(
            [
                new InputScriptEvent(0f, InputScriptAction.Throttle, 1f),
                new InputScriptEvent(4f, InputScriptAction.Steer, -0.5f),
                new InputScriptEvent(9f, InputScriptAction.Brake, 1f),
                new InputScriptEvent(9f, InputScriptAction.Key, 1f, Key.A),
                new InputScriptEvent(12f, InputScriptAction.Enter, 1f),
                new InputScriptEvent(20f, InputScriptAction.End, 1f),
            ],
            script!.Events);
        Assert.Equal(20f, script.EndTime);
    }

    [Theory]
    [InlineData("0 throttle 1\nsoon brake 1", "line 2", "not a time")]
    [InlineData("0 throttle 1\n-1 brake 1", "line 2", "not a time")]
    [InlineData("0 throttle 1\n1 fly 1", "line 2", "unknown action 'fly'")]
    [InlineData("0 throttle", "line 1", "needs a value")]
    [InlineData("0 throttle 1.5", "line 1", "from 0 to 1")]
    [InlineData("0 steer -2", "line 1", "from -1 to 1")]
    [InlineData("0 throttle NaN", "line 1", "from 0 to 1")]
    [InlineData("0 throttle 1 2", "line 1", "one value")]
    [InlineData("\n\n5 throttle 1\n3 brake 1", "line 4", "time order")]
    [InlineData("0 key Banana 1", "line 1", "key name")]
    [InlineData("0 key 7 1", "line 1", "key name")]
    [InlineData("0 enter 1", "line 1", "takes no value")]
    [InlineData("0 end\n1 throttle 1", "line 2", "end line")]
    [InlineData("0", "line 1", "action must follow")]
    [InlineData("# nothing\n\n", "no lines", "no lines")]
    public void A_bad_line_is_refused_with_its_number(string text, string line, string reason)
    {
        Assert.Null(InputScript.Parse(text, out var error));
        Assert.Contains(line, error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
