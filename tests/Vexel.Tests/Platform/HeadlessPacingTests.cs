using System.Diagnostics;

namespace Vexel.Tests.Platform;

/// <summary>A paced headless run waits out each frame like a window, even before the game sets a rate.</summary>
public sealed class HeadlessPacingTests
{
    private const int Frames = 6;

    /// <summary>Only lower bounds: a frame may take longer on a busy machine, never less than its share.</summary>
    [Theory]
    [InlineData(-1, 1.0 / 60)]
    [InlineData(30, 1.0 / 30)]
    public void Frames_take_at_least_their_share_of_a_second(int targetFrameRate, double secondsPerFrame)
    {
        var platform = new HeadlessPlatform { PaceToTargetFrameRate = true };
        platform.SetTargetFrameRate(targetFrameRate);
        platform.EndFrame();

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            platform.BeginFrame(Color.White);
            platform.EndFrame();
        }

        Assert.True(watch.Elapsed.TotalSeconds >= (Frames - 1) * secondsPerFrame, watch.Elapsed.ToString());
    }
}
