/*
 * Checks the GetChildWithName extension on SceneNode, capturing the log to tell a quiet miss from
 * a reported failure.
 */
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.UIFramework.Tests;

public sealed class ExtTests
{
    [Fact]
    public void A_child_is_found_by_name_and_a_missing_name_gives_nothing_without_a_log_line()
    {
        using var log = LogCapture.Begin();
        var parent = new SceneNode("parent");
        var child = parent.AddChild("Title");

        Assert.Same(child, parent.GetChildWithName("Title"));
        Assert.Null(parent.GetChildWithName("title"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_node_logs_the_error_and_passes_the_failure_on()
    {
        using var log = LogCapture.Begin();
        SceneNode? nothing = null;

        // An extension method can be called on null, so the call enters its body, which logs the
        // error before the exception reaches the caller.
        Assert.Throws<ArgumentNullException>(() => nothing.GetChildWithName("Title"));
        Assert.Equal(["Child not found named Title"], log.Errors);
    }
}
