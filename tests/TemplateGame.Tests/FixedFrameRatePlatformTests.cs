using Vexel;
using Zelk;

namespace TemplateGame.Tests;

[Collection(nameof(Scenes.SceneCollection))]
public sealed class FixedFrameRatePlatformTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(144)]
    public void The_held_rate_wins_over_the_rate_the_bus_sets(int framesPerSecond)
    {
        using var scope = new ProcessScope();
        // A later launch: consent is on record, so the bus starts and sets its rate.
        scope.Store.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
        var headless = new HeadlessPlatform();
        using (var engine = new Engine(new FixedFrameRatePlatform(headless, framesPerSecond)))
        {
            MainScene.Register(engine.Scenes);
            engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
            for (var i = 0; i < 3; i++)
            {
                engine.Step(1f / 60f);
            }

            Assert.Equal(60, App.TargetFrameRate);
            Assert.Equal(framesPerSecond, headless.TargetFrameRate);

            App.TargetFrameRate = 20;
            engine.Step(1f / 60f);
        }

        Assert.Equal(framesPerSecond, headless.TargetFrameRate);
    }
}
