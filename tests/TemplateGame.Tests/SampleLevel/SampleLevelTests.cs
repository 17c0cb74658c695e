using System.Numerics;
using TemplateGame.Tests.Scenes;
using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame.Tests;

[Collection(nameof(SceneCollection))]
public sealed class SampleLevelTests
{
    [Fact]
    public void Tapping_the_moving_target_as_often_as_the_table_asks_wins_and_letting_the_time_run_out_loses()
    {
        using var scene = new HeadlessScene();
        var table = scene.Level.Table;
        Assert.Same(Resources.Load<LevelTable>(MainScene.LEVEL_TABLE), table);
        var first = table.For(1);
        Assert.Equal(first.taps, scene.Level.TapsNeeded);
        Assert.Equal(new Vector2(first.targetSize), scene.Level.Target!.Object.Rect.SizeDelta);
        for (var i = 0; i < first.taps; i++)
        {
            Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
            scene.Tap(scene.Level.Target!.Object);
        }

        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
        Assert.Equal(2, Pool.Get<PlayerSecret>().level);
        scene.Step(20);
        scene.Tap(scene.NextButton);
        var second = table.For(2);
        // From the middle, half a second's move stays clear of the edges wherever the random heading points.
        var start = scene.Level.Target!.Object.Rect.AnchoredPosition = Vector2.Zero;
        scene.Step(30);
        Assert.Equal(30f / 60f * second.speed, Vector2.Distance(start, scene.Level.Target!.Object.Rect.AnchoredPosition), 0.5f);
        Assert.Contains(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Taps 0 / " + second.taps);

        scene.Step((int)(second.seconds * 60f) - 40);
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        scene.Step(15);

        Assert.Equal(GameState.Lose, Pool.Get<Game>().gameState);
        Assert.Equal(0f, scene.Level.Remaining);
        Assert.Equal(2, Pool.Get<PlayerSecret>().level);
        var playfield = scene.Level.Playfield!.Object.Rect.SizeDelta / 2f;
        var position = scene.Level.Target.Object.Rect.AnchoredPosition;
        Assert.True(MathF.Abs(position.X) <= playfield.X && MathF.Abs(position.Y) <= playfield.Y, "the target stays in the playfield: " + position);
        Assert.Contains("Sample level 2: " + second.taps + " taps in " + second.seconds + " s", scene.LogSink.Messages);
    }

    [Fact]
    public void A_hit_pops_the_target_and_floats_a_plus_one_away_and_a_tap_beside_the_target_shows_a_miss()
    {
        using var scene = new HeadlessScene();
        var target = scene.Level.Target!.Object.Rect;
        var size = target.SizeDelta;

        scene.Tap(target.Object);

        Assert.Equal(1, scene.Level.Taps);
        Assert.True(target.SizeDelta.X > size.X * 1.1f, "popped: " + target.SizeDelta);
        var rising = scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == SampleLevel.HIT_TEXT);
        Assert.True(rising.Color.A > 0.8f, "shown at once: " + rising.Color);
        scene.Step(15);
        var risen = scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == SampleLevel.HIT_TEXT);
        Assert.True(risen.Rect.Y < rising.Rect.Y - 20f && risen.Color.A < rising.Color.A, $"rising and fading: {rising} then {risen}");
        Assert.Equal(size, target.SizeDelta);
        scene.Step((int)(SampleLevel.FLOAT_SECONDS * 60f));
        Assert.DoesNotContain(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == SampleLevel.HIT_TEXT && c.Color.A > 0.01f);

        scene.Tap(FarFromTarget(scene));

        Assert.Equal(1, scene.Level.Taps);
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        var miss = scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == SampleLevel.MISS_TEXT);
        Assert.True(miss.Color.A > 0.8f && Vector2.Distance(miss.Rect.Center, FarFromTarget(scene)) < 40f, "shown where the tap was: " + miss);
    }

    [Fact]
    public void The_countdown_turns_red_in_its_last_three_seconds()
    {
        using var scene = new HeadlessScene();
        var seconds = scene.Level.Table.For(1).seconds;
        var bar = scene.Level.TimeBar!.Object.GetComponent<Image>()!;

        scene.Step((int)((seconds - SampleLevel.HURRY_SECONDS - 0.5f) * 60f));
        Assert.Equal(MainScene.TimeColor, scene.Level.TimeLabel!.Color);
        Assert.Equal(MainScene.TimeColor, bar.Color);
        scene.Step(40);

        Assert.Equal(SampleLevel.HurryColor, scene.Level.TimeLabel.Color);
        Assert.Equal(SampleLevel.HurryColor, bar.Color);
        var shown = scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == SampleLevel.HURRY_SECONDS + "s");
        Assert.Equal(SampleLevel.HurryColor, shown.Color);

        // The next level starts in the countdown's own colour again.
        scene.Step(200);
        scene.Tap(scene.RetryButton);
        Assert.Equal(MainScene.TimeColor, scene.Level.TimeLabel.Color);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 960)]
    public void The_hint_lies_outside_the_playfield_so_it_never_covers_the_target(int width, int height)
    {
        using var scene = new HeadlessScene();
        scene.Platform.Width = width;
        scene.Platform.Height = height;
        scene.Step();

        var hint = scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == "Tap the target!").Rect;
        var playfield = scene.PixelsOf(scene.Level.Playfield!.Object);
        Assert.True(hint.YMax <= playfield.Y, $"the hint {hint} is above the playfield {playfield}");
        Assert.True(hint.Y >= scene.PixelsOf(scene.Level.TimeBar!.Object).YMax, "and below the time bar");
    }

    /// <summary>The playfield corner farthest from the target, a little inside the playfield, in drawing coordinates.</summary>
    private static Vector2 FarFromTarget(HeadlessScene scene)
    {
        var field = scene.PixelsOf(scene.Level.Playfield!.Object);
        var target = scene.PixelsOf(scene.Level.Target!.Object).Center;
        var x = target.X < field.Center.X ? field.XMax - 20f : field.X + 20f;
        var y = target.Y < field.Center.Y ? field.YMax - 20f : field.Y + 20f;
        return new Vector2(x, y);
    }
}
