using System.Numerics;
using Vexel;
using Vexel.Tweening;
using Vexel.UI;
using Zelk.Tests.services;

namespace Zelk.Tests.game;

/// <summary>The small scene parts beside the screens: the event button, the dropping button, the empty patterns and the test controller.</summary>
[Collection(nameof(FrameworkStatics))]
public sealed class TemplatePartsTests
{
    [Fact]
    public void A_common_button_raises_the_event_named_at_click_time_and_keeps_authored_listeners()
    {
        using var hub = new HubScene();
        hub.Step();
        var obj = SceneObject.CreateUI("Common");
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var authored = 0;
        button.OnClick.AddAuthoredListener(() => authored++);
        var common = obj.AddComponent<CommonButton>();

        common.SetEvent("First");
        common.SetEvent("Second");
        common.m_EventName = "Third";
        button.Click();

        Assert.Same(button, common.button);
        Assert.Equal((1, 1), (button.OnClick.AuthoredCount, button.OnClick.RuntimeCount));
        Assert.Equal(1, authored);
        Assert.Equal(["Third"], hub.Late.Received.Select(r => r.Event).Where(e => e is "First" or "Second" or "Third"));
    }

    [Fact]
    public void A_game_button_shows_a_random_sprite_and_drops_once_when_pressed()
    {
        using var scope = new EngineScope();
        List<Texture2D> sprites = [new(1, 1) { Name = "a" }, new(1, 1) { Name = "b" }, new(1, 1) { Name = "c" }];
        var obj = SceneObject.CreateUI("GameButton");
        obj.AddComponent<Canvas>();
        obj.Rect.AnchoredPosition = new Vector2(0f, 100f);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.Interactable = false;
        var gameButton = obj.AddComponent<GameButton>();
        gameButton.beforeCutImg = image;
        gameButton.button = button;
        gameButton.listSprite = sprites;
        gameButton.fallEase = Ease.Linear;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        MathHelper.SetRandomSeed(4);
        var expected = sprites[new Random(4).Next(0, 3)];

        scope.Step();
        Assert.Same(expected, image.Texture);
        Assert.True(button.Interactable);

        button.Click();
        Assert.False(button.Interactable);
        Assert.Equal(GameButton.FALL_SORT_ORDER, obj.GetComponent<Canvas>()!.SortOrder);
        scope.Step(15);
        Assert.InRange(obj.Rect.AnchoredPosition.Y, -750f, -650f);
        button.Click();
        scope.Step(20);

        Assert.Equal(GameButton.FALL_TO_Y, obj.Rect.AnchoredPosition.Y);
        Assert.Equal(1, clicks);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void The_empty_patterns_register_and_answer_the_none_event()
    {
        using var hub = new HubScene();
        var root = new SceneObject("SceneRoot");
        hub.Bus.m_SceneRootObj = root;
        var group = new SceneObject("EmptyGroup", root.Node).AddComponent<_EmptyGroup>();
        group.Object.SetActive(false);
        var controller = new SceneObject("EmptyController", hub.Bus.Node).AddComponent<_EmptyController>();
        hub.Step();
        var before = hub.Messages.Count(m => m == "event none");

        EventController.RaiseEvent(EventList.NONE, default);
        EventController.RaiseEvent("Other", default);

        Assert.Same(group, Pool.Get<_EmptyGroup>());
        Assert.Same(controller, Controllers.Get<_EmptyController>());
        // The player data controller answers it too.
        Assert.Equal(before + 2, hub.Messages.Count(m => m == "event none"));
    }

    [Fact]
    public void The_test_controller_bobs_the_hello_text_and_space_reloads_the_first_scene()
    {
        using var hub = new HubScene();
        var builds = 0;
        hub.Scope.Engine.Scenes.Register(0, "First", () => builds++);
        var root = new SceneObject("SceneRoot");
        hub.Bus.m_SceneRootObj = root;
        var ui = SceneObject.CreateUI("UI", root.Node).AddComponent<UIGroup>();
        var hello = SceneObject.CreateUI("Hello", ui.Node);
        hello.Rect.AnchoredPosition = new Vector2(5f, 300f);
        ui.textHello = hello.AddComponent<Label>();
        new SceneObject("TestController", hub.Bus.Node).AddComponent<TestController>();

        hub.Step();
        Assert.Contains("textHello", hub.Messages);
        hub.Step(120);
        Assert.Equal(new Vector2(5f, 100f), hello.Rect.AnchoredPosition);
        hub.Step(60);
        Assert.InRange(hello.Rect.AnchoredPosition.Y, 100f, 300f);
        hub.Step(60);
        Assert.Equal(300f, hello.Rect.AnchoredPosition.Y, 3);
        Assert.Equal(0, builds);

        hub.Scope.Platform.KeysHeld.Add(Key.Space);
        hub.Step();
        hub.Step();

        Assert.Contains("Reload Scene", hub.Messages);
        Assert.Equal(1, builds);
        Assert.Equal(0, Tweens.Count);
    }
}
