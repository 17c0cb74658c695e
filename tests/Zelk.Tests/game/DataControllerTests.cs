using Vexel;
using Zelk.Tests.services;

namespace Zelk.Tests.game;

[Collection(nameof(FrameworkStatics))]
public sealed class DataControllerTests
{
    private static PlayerSecret? Stored(HubScene scene) =>
        scene.Hub.DataSecure().GetObject<PlayerSecret?>(DataController.PLAYER_DATA_KEY, null);

    [Fact]
    public void The_first_start_shares_a_new_player_stamped_with_the_app_version_and_publishes_the_configuration()
    {
        using var scene = new HubScene(withGame: false);
        App.Version = "2.5.1";

        scene.Step();

        var player = Pool.Get<PlayerSecret>();
        Assert.Equal((1, 1, 0, "2.5.1"), (player.level, player.levelTracking, player.levelFirstTime, player.lastVersion));
        Assert.Same(player, scene.Data.m_PlayerSecret);
        Assert.Same(Pool.Get<Game>(), scene.Data.m_GameData);
        Assert.Same(scene.Data.m_GameConfig, Pool.Get<GameConfig>());
        Assert.Contains("Application.version 2.5.1", scene.Messages);
        Assert.Contains("event none", scene.Messages);
        Assert.Null(Stored(scene));
    }

    [Fact]
    public void A_stored_record_replaces_the_one_in_memory_and_is_written_on_pause_and_quit_only()
    {
        using var scene = new HubScene(withGame: false);
        scene.Hub.DataSecure().SetObject(DataController.PLAYER_DATA_KEY, new PlayerSecret { level = 12, gold = 40 });
        Pool.Get<PlayerSecret>().level = 3;

        scene.Step();
        Assert.Equal((12, 40), (Pool.Get<PlayerSecret>().level, Pool.Get<PlayerSecret>().gold));
        Assert.Same(Pool.Get<PlayerSecret>(), scene.Data.m_PlayerSecret);

        Pool.Get<PlayerSecret>().level = 13;
        scene.Step(5);
        Assert.Equal(12, Stored(scene)!.level);

        scene.Scope.Platform.IsFocused = false;
        scene.Step();
        Assert.Equal(13, Stored(scene)!.level);
        Assert.NotEmpty(Stored(scene)!.lastPlayTime);

        Pool.Get<PlayerSecret>().level = 14;
        scene.Scope.Platform.IsFocused = true;
        scene.Step();
        Assert.Equal(13, Stored(scene)!.level);

        scene.Scope.Engine.Quit();
        scene.Step();
        Assert.Equal(14, Stored(scene)!.level);
    }

    [Fact]
    public void A_lone_surrogate_in_a_text_of_the_record_is_replaced_and_the_rest_is_saved_with_one_warning()
    {
        using var scene = new HubScene(withGame: false);
        scene.Step();
        var player = Pool.Get<PlayerSecret>();
        (player.level, player.gold, player.lastVersion) = (8, 250, "2.0\uD800");

        // Saved on a pause, and again at quit: one warning.
        scene.Scope.Platform.IsFocused = false;
        scene.Step();
        scene.Scope.Engine.Quit();
        scene.Step();

        Assert.Equal((8, 250, "2.0\uFFFD"), (Stored(scene)!.level, Stored(scene)!.gold, Stored(scene)!.lastVersion));
        var line = Assert.Single(scene.Scope.LogSink.Entries, e => e.Message.Contains("surrogate", StringComparison.Ordinal));
        Assert.Equal((LogLevel.Warning, "Stored object PlayerData has a lone UTF-16 surrogate, replaced by U+FFFD, in lastVersion"), (line.Level, line.Message));
    }

    [Fact]
    public void After_a_reset_cheat_nothing_is_written()
    {
        using var scene = new HubScene(withGame: false);
        scene.Step();
        Pool.Get<Game>().isDebugReset = true;
        Pool.Get<PlayerSecret>().level = 9;

        scene.Scope.Engine.Quit();
        scene.Step();

        Assert.Null(Stored(scene));
    }

    [Fact]
    public void A_missing_configuration_is_refused_and_loading_goes_on()
    {
        using var scene = new HubScene(withGame: false);
        scene.Data.m_GameConfig = null;

        scene.Step();

        Assert.Contains(scene.Scope.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "Cannot set null object to Pool");
        Assert.Contains(scene.Messages, m => m.StartsWith("Application.version ", StringComparison.Ordinal));
    }
}
