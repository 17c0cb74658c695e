namespace Vexel.Tests.Loop;

[Collection(nameof(EngineStatics))]
public sealed class LifeCycleTests : IDisposable
{
    private readonly EngineScope _t = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _t.Dispose();

    private Recorder Add(SceneObject obj, string tag, bool frames = false)
    {
        var recorder = obj.AddComponent<Recorder>();
        recorder.Journal = _journal;
        recorder.Tag = tag;
        recorder.RecordFrames = frames;
        return recorder;
    }

    [Fact]
    public void A_frame_calls_each_stage_in_order_and_creation_waits_for_the_frame()
    {
        Add(new SceneObject("a"), "a", frames: true);
        Assert.Empty(_journal);

        Clock.FixedDeltaTime = EngineScope.Delta;
        _t.Step();
        Assert.Equal(["a.created", "a.enabled", "a.first", "a.fixed", "a.frame", "a.late", "a.gui"], _journal);
    }

    [Fact]
    public void Every_object_of_a_frame_is_created_before_any_first_frame_call()
    {
        Add(new SceneObject("a"), "a");
        Add(new SceneObject("b"), "b");
        _t.Step();
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled", "a.first", "b.first"], _journal);
    }

    [Fact]
    public void Creation_and_first_frame_wait_while_the_object_is_inactive()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Node);
        parent.SetActive(false);
        Add(child, "c");
        _t.Step(3);
        Assert.Empty(_journal);

        parent.SetActive(true);
        _t.Step();
        Assert.Equal(["c.created", "c.enabled", "c.first"], _journal);
    }

    [Fact]
    public void First_frame_is_postponed_while_the_component_is_disabled_but_creation_is_not()
    {
        var recorder = Add(new SceneObject("a"), "a");
        recorder.Enabled = false;
        _t.Step(2);
        Assert.Equal(["a.created"], _journal);

        recorder.Enabled = true;
        _t.Step();
        Assert.Equal(["a.created", "a.enabled", "a.first"], _journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_stops_its_frame_calls()
    {
        var parent = new SceneObject("parent");
        var recorder = Add(new SceneObject("child", parent.Node), "c", frames: true);
        _t.Step();
        _journal.Clear();

        parent.SetActive(false);
        _t.Step();
        Assert.Equal(["c.disabled"], _journal);
        Assert.False(recorder.IsActiveAndEnabled);
        Assert.True(recorder.Object.ActiveSelf);
        Assert.False(recorder.Object.ActiveInHierarchy);

        _journal.Clear();
        parent.SetActive(true);
        _t.Step();
        Assert.Equal(["c.enabled", "c.frame", "c.late", "c.gui"], _journal.Where(e => e != "c.fixed"));
    }

    [Fact]
    public void Reparenting_between_inactive_and_active_parents_creates_disables_and_enables_the_subtree()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var on = new SceneObject("on");
        var child = new SceneObject("child", off.Node);
        Add(new SceneObject("grandchild", child.Node), "g");
        _t.Step();
        Assert.Empty(_journal);

        child.Node.SetParent(on.Node);
        _t.Step();
        Assert.Equal(["g.created", "g.enabled", "g.first"], _journal);

        _journal.Clear();
        child.Node.SetParent(off.Node);
        child.Node.SetParent(null);
        Assert.Equal(["g.disabled", "g.enabled"], _journal);
    }

    [Fact]
    public void Destroying_an_object_disables_and_destroys_its_subtree_once()
    {
        var parent = new SceneObject("parent");
        Add(parent, "p");
        Add(new SceneObject("child", parent.Node), "c");
        _t.Step();
        _journal.Clear();

        parent.Destroy();
        parent.Destroy();
        Assert.Equal(["c.disabled", "c.destroyed", "p.disabled", "p.destroyed"], _journal);
        Assert.True(parent.IsDestroyed);
        Assert.False(parent.ActiveSelf);
        Assert.Empty(_t.Engine.Scenes.ActiveScene.Roots);

        _t.Step();
        Assert.Equal(0, _t.Engine.LiveComponentCount);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_living_object_at_the_end_of_the_frame()
    {
        var obj = new SceneObject("a");
        var kept = Add(obj, "kept");
        for (var i = 0; i < 3; i++)
        {
            Add(obj, "gone" + i);
            _t.Step();
            obj.Components[^1].Destroy();
            _t.Step();
        }

        Assert.Equal([kept], obj.Components);
        Assert.Equal(1, _t.Engine.LiveComponentCount);
    }

    [Fact]
    public void Time_does_not_pile_up_for_fixed_steps_while_they_are_switched_off()
    {
        Add(new SceneObject("a"), "a", frames: true);
        Clock.FixedDeltaTime = 0f;
        _t.Step(30);
        Assert.DoesNotContain("a.fixed", _journal);

        Clock.FixedDeltaTime = EngineScope.Delta;
        _t.Step();
        Assert.Single(_journal, e => e == "a.fixed");
    }

    [Fact]
    public void A_component_destroyed_before_creation_never_gets_created_or_destroyed_calls()
    {
        var obj = new SceneObject("a");
        Add(obj, "a").Destroy();
        _t.Step();
        Assert.Empty(_journal);
        Assert.Null(obj.GetComponent<Recorder>());
    }

    [Theory]
    [InlineData("the component")]
    [InlineData("its object")]
    [InlineData("its parent")]
    public void Watchers_hear_of_a_destruction_once_between_its_disable_and_destroy_calls_with_a_new_live_version(string destroyed)
    {
        var parent = new SceneObject("parent");
        var recorder = Add(new SceneObject("child", parent.Node), "c");
        _t.Step();
        _journal.Clear();
        var before = SceneObject.LiveVersion;
        recorder.Destroyed += c =>
        {
            Assert.True(c.IsDestroyed);
            Assert.NotEqual(before, SceneObject.LiveVersion);
            _journal.Add("watched " + ((Recorder)c).Tag);
        };

        Action destroy = destroyed switch
        {
            "the component" => recorder.Destroy,
            "its object" => recorder.Object.Destroy,
            _ => parent.Destroy,
        };
        destroy();
        destroy();
        Assert.Equal(["c.disabled", "watched c", "c.destroyed"], _journal);
    }

    [Fact]
    public void A_watcher_that_throws_is_logged_and_the_destroy_call_still_runs()
    {
        var recorder = Add(new SceneObject("a"), "a");
        recorder.Destroyed += _ => throw new InvalidOperationException("watch boom");
        _t.Step();

        recorder.Destroy();
        Assert.Contains("a.destroyed", _journal);
        Assert.Contains(_t.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("watch boom"));
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("switched on")]
    [InlineData("moved under an inactive object")]
    public void The_live_version_changes_before_any_component_hears_of_a_change_of_activity(string change)
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var parent = new SceneObject("parent");
        var witness = new SceneObject("child", parent.Node).AddComponent<ActivityWitness>();
        _t.Step();
        if (change == "switched on")
        {
            parent.SetActive(false);
        }

        var before = SceneObject.LiveVersion;
        switch (change)
        {
            case "switched off": parent.SetActive(false); break;
            case "switched on": parent.SetActive(true); break;
            default: parent.Node.SetParent(off.Node); break;
        }

        Assert.True(witness.Heard > before);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_stack_and_the_others_still_run()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        Add(new SceneObject("good"), "g", frames: true);
        _t.Step();

        Assert.Contains("g.frame", _journal);
        var error = Assert.Single(_t.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("frame boom"));
        Assert.Contains(nameof(Thrower), error.StackTrace);
        Assert.StartsWith("Thrower on 'bad' in Frame: ", error.Message);
    }

    [Fact]
    public void Focus_loss_pauses_and_focus_back_resumes_live_components()
    {
        Add(new SceneObject("a"), "a");
        _t.Step();
        _journal.Clear();

        _t.Platform.IsFocused = false;
        _t.Step();
        Assert.True(_t.Engine.IsPaused);
        _t.Platform.IsFocused = true;
        _t.Step();
        Assert.Equal(["a.paused", "a.resumed"], _journal);
        Assert.False(_t.Engine.IsPaused);
    }

    [Fact]
    public void Quit_runs_at_the_end_of_the_frame_calls_quit_once_and_saves_the_preferences()
    {
        Add(new SceneObject("a"), "a");
        _t.Step();
        _journal.Clear();

        _t.Engine.Quit();
        _t.Step(2);
        Assert.Equal(["a.quit"], _journal);
        Assert.True(_t.Engine.HasQuit);
        Assert.True(App.IsQuitting);
        Assert.Equal(1, _t.Store.SaveCount);
    }

    [Fact]
    public void The_close_button_quits_in_order()
    {
        Add(new SceneObject("a"), "a");
        _t.Step();
        _t.Platform.CloseRequested = true;
        _t.Step();
        Assert.True(_t.Engine.HasQuit);
        Assert.Contains("a.quit", _journal);
        Assert.Equal("window closed", _t.Engine.QuitReason);
        Assert.Contains(_t.LogSink.Entries, e => e.Level == LogLevel.Notice && e.Message == "Quit: window closed");
    }

    [Fact]
    public void Run_stops_after_the_given_number_of_frames()
    {
        _t.Engine.Run(maxFrames: 5);
        Assert.Equal(5, Clock.FrameCount);
        Assert.True(_t.Engine.HasQuit);
        Assert.Equal("frame limit 5", _t.Engine.QuitReason);
    }

    /// <summary>Notes the live version each time it is enabled or disabled.</summary>
    private sealed class ActivityWitness : Component
    {
        public long Heard { get; private set; } = -1;

        protected override void OnEnabled() => Heard = SceneObject.LiveVersion;

        protected override void OnDisabled() => Heard = SceneObject.LiveVersion;
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("frame boom");
    }
}
