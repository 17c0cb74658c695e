using System.Numerics;

namespace Zelk.Tests.util;

[Collection(nameof(FrameworkStatics))]
public sealed class LogHelperTests
{
    [Fact]
    public void A_vector_is_logged_as_its_label_then_each_coordinate()
    {
        using var scope = new EngineScope();

        LogHelper.Log(new Vector2(1.5f, -2f), "tap");
        LogHelper.Log(3f, 4.25f, "drag");

        Assert.Equal(["tap", "x: " + 1.5f, "y: " + -2f, "drag", "x: " + 3f, "y: " + 4.25f], scope.LogSink.Messages);
        Assert.All(scope.LogSink.Entries, e => Assert.Equal(Vexel.LogLevel.Info, e.Level));
    }
}
