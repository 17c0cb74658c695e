using System.Runtime.CompilerServices;
using Vexel;
using Zelk.Tests.modules;

namespace Zelk.Tests.core;

[Collection(nameof(FrameworkStatics))]
public sealed class EventControllerTests : IDisposable
{
    private readonly EngineScope _scene = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _scene.Dispose();

    private EventController MakeBus(string name = "Bus")
    {
        var bus = new SceneObject(name).AddComponent<EventController>();
        return bus;
    }

    private Probe MakeProbe(SceneNode parent, string name)
    {
        var probe = new SceneObject(name, parent).AddComponent<Probe>();
        probe.Journal = _journal;
        return probe;
    }

    private IEnumerable<string> Calls(string kind) => _journal.Where(e => e.EndsWith("." + kind, StringComparison.Ordinal));

    [Fact]
    public void Start_up_registers_then_wakes_then_starts_in_container_then_bus_order_two_levels_deep()
    {
        var container = new SceneObject("Static").AddComponent<StaticObjectsContainer>();
        var staticParent = new SceneObject("StaticParent", container.Node);
        container.staticControllersParent = staticParent.Node;
        MakeProbe(staticParent.Node, "s1");
        var bus = MakeBus();
        var a = MakeProbe(bus.Node, "a");
        MakeProbe(a.Node, "a1");
        var a2 = MakeProbe(a.Node, "a2");
        MakeProbe(a2.Node, "too-deep");
        MakeProbe(bus.Node, "b");

        _scene.Step();

        string[] order = ["s1", "a", "a1", "a2", "b"];
        Assert.Equal(order.Select(n => n + ".locate"), Calls("locate"));
        Assert.Equal(order.Select(n => n + ".awake"), Calls("awake"));
        Assert.Equal(order.Select(n => n + ".start"), Calls("start"));
        Assert.True(_journal.IndexOf("b.locate") < _journal.IndexOf("s1.awake"));
        Assert.True(_journal.IndexOf("b.awake") < _journal.IndexOf("s1.start"));
        Assert.Same(bus, Controllers.Get<EventController>());
        Assert.True(container.Object.SurvivesSceneLoads);

        EventController.RaiseEvent("E", default);
        Assert.Equal(order.Select(n => n + ".E"), Calls("E"));
    }

    [Fact]
    public void An_inactive_controller_is_never_registered_or_called_even_after_it_is_activated()
    {
        var bus = MakeBus();
        var off = MakeProbe(bus.Node, "off");
        off.Object.SetActive(false);
        MakeProbe(bus.Node, "on");
        _scene.Step();

        off.Object.SetActive(true);
        _scene.Step();
        EventController.RaiseEvent("E", default);
        Assert.DoesNotContain(_journal, e => e.StartsWith("off.", StringComparison.Ordinal));
        Assert.Equal(["on.E"], Calls("E"));
    }

    [Fact]
    public void A_behaviour_answering_inactive_is_skipped_for_that_dispatch_only()
    {
        var bus = MakeBus();
        var probe = MakeProbe(bus.Node, "p");
        probe.RecordFrames = true;
        _scene.Step();

        probe.ActiveOverride = false;
        _scene.Step();
        EventController.RaiseEvent("E1", default);
        Assert.Empty(Calls("E1"));
        var updatesWhileInactive = Calls("update").Count();

        probe.ActiveOverride = true;
        _scene.Step();
        EventController.RaiseEvent("E2", default);
        Assert.Single(Calls("E2"));
        Assert.Equal(updatesWhileInactive + 1, Calls("update").Count());
    }

    [Fact]
    public void A_controller_whose_object_is_destroyed_after_start_up_is_no_longer_called()
    {
        var bus = MakeBus();
        var gone = MakeProbe(bus.Node, "gone");
        gone.RecordFrames = true;
        MakeProbe(bus.Node, "kept");
        _scene.Step();

        gone.Object.Destroy();
        _journal.Clear();
        _scene.Step();
        EventController.RaiseEvent("E", default);
        Assert.Equal(["kept.E"], _journal);
    }

    [Fact]
    public void A_component_destroyed_on_a_live_object_gets_no_further_calls_from_any_dispatch()
    {
        var bus = MakeBus();
        var gone = MakeProbe(bus.Node, "gone");
        gone.RecordFrames = true;
        MakeProbe(bus.Node, "kept").RecordFrames = true;
        Clock.FixedDeltaTime = EngineScope.Delta;
        _scene.Step();
        _journal.Clear();

        gone.Destroy();
        EventController.RaiseEvent("E", default);
        _scene.Step();
        _scene.Platform.IsFocused = false;
        _scene.Step();
        _scene.Engine.Quit();
        _scene.Step();

        Assert.False(gone.Object.IsDestroyed);
        Assert.DoesNotContain(_journal, e => e.StartsWith("gone.", StringComparison.Ordinal));
        string[] kept = ["kept.E", "kept.fixed", "kept.update", "kept.late", "kept.pause", "kept.quit"];
        Assert.All(kept, call => Assert.Contains(call, _journal));
    }

    [Fact]
    public void A_behaviour_destroyed_while_the_bus_collects_its_behaviours_gets_no_calls()
    {
        var bus = MakeBus();
        var first = MakeProbe(bus.Node, "first");
        first.RecordFrames = true;
        var second = MakeProbe(bus.Node, "second");

        // The first is taken as a listener before the second, asked whether it is active, destroys it.
        second.OnCall = c =>
        {
            if (c == "active" && !first.IsDestroyed)
            {
                first.Destroy();
            }
        };
        _scene.Step(2);
        EventController.RaiseEvent("E", default);

        Assert.Equal(["first.locate", "second.locate", "second.awake", "second.start", "second.E"], _journal);
    }

    [Fact]
    public void A_listener_that_destroys_itself_and_then_throws_is_still_named_and_the_others_get_the_event()
    {
        var bus = MakeBus();
        var bad = MakeProbe(bus.Node, "bad");
        bad.OnCall = c =>
        {
            if (c == "E")
            {
                bad.Destroy();
                throw new InvalidOperationException("boom");
            }
        };
        MakeProbe(bus.Node, "good");
        _scene.Step();

        EventController.RaiseEvent("E", default);
        EventController.RaiseEvent("E", default);

        Assert.Equal(["good.E", "good.E"], Calls("E"));
        var fault = Assert.Single(_scene.LogSink.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("Probe on 'bad' threw in OnEventRaise('E')", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_component_destroyed_during_the_wake_up_walk_is_neither_woken_nor_started()
    {
        var bus = MakeBus();
        var second = (Probe?)null;
        MakeProbe(bus.Node, "first").OnCall = c =>
        {
            if (c == "awake")
            {
                second!.Destroy();
            }
        };
        second = MakeProbe(bus.Node, "second");
        _scene.Step();

        Assert.Equal(["first.awake"], Calls("awake"));
        Assert.Equal(["first.start"], Calls("start"));
    }

    [Theory]
    [InlineData("its own object")]
    [InlineData("a parent")]
    [InlineData("a move below a switched-off object")]
    public void A_switched_off_bus_drops_events_and_delayed_raises_until_it_is_switched_on(string switchedOff)
    {
        var parent = new SceneObject("Parent");
        var offside = new SceneObject("Offside");
        offside.SetActive(false);
        var busObject = new SceneObject("Bus", parent.Node);

        // Switched off with the bus and told before it: what it raises then finds the bus off already.
        busObject.AddComponent<RaiseWhenDisabled>();
        var bus = busObject.AddComponent<EventController>();
        MakeProbe(bus.Node, "p");
        _scene.Step();
        _journal.Clear();
        EventController.RaiseEvent("before", default);
        (Action off, Action on) = switchedOff switch
        {
            "its own object" => (() => busObject.SetActive(false), () => busObject.SetActive(true)),
            "a parent" => (() => parent.SetActive(false), () => parent.SetActive(true)),
            _ => ((Action)(() => bus.Node.SetParent(offside.Node)), (Action)(() => bus.Node.SetParent(parent.Node))),
        };

        off();
        EventController.RaiseEvent("off", default);
        bus.RaiseEventLocal("off", default);
        EventController.RaiseEventDelay(0f, "delayed", default);
        on();
        _scene.Step(3);
        EventController.RaiseEvent("on", default);

        Assert.Equal(["p.before", "p.on"], _journal);
        Assert.DoesNotContain(_scene.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Only_the_first_component_of_a_node_implementing_an_interface_is_collected()
    {
        var bus = MakeBus();
        var first = MakeProbe(bus.Node, "n");
        var second = first.Object.AddComponent<Probe>();
        second.Journal = _journal;
        _scene.Step();

        EventController.RaiseEvent("E", default);
        Assert.Single(Calls("E"));
        Assert.Single(Calls("awake"));
    }

    [Fact]
    public void Groups_at_any_depth_below_the_scene_root_are_located_even_when_inactive()
    {
        var root = new SceneObject("Root");
        var deep = new SceneObject("l1", root.Node);
        deep = new SceneObject("l2", deep.Node);
        deep = new SceneObject("l3", deep.Node);
        deep.SetActive(false);
        var group = new SceneObject("g", deep.Node).AddComponent<ProbeGroup>();
        group.Journal = _journal;
        var bus = MakeBus();
        bus.m_SceneRootObj = root;
        _scene.Step();

        Assert.Equal(["g.group"], _journal);
        Assert.Same(group, Pool.Get<ProbeGroup>());
    }

    [Fact]
    public void A_nested_raise_reaches_every_listener_before_the_outer_walk_goes_on()
    {
        var bus = MakeBus();
        var first = MakeProbe(bus.Node, "a");
        MakeProbe(bus.Node, "b");
        first.OnCall = e =>
        {
            if (e == "outer")
            {
                EventController.RaiseEvent("inner", default);
            }
        };
        _scene.Step();

        EventController.RaiseEvent("outer", default);
        Assert.Equal(["a.inner", "b.inner", "a.outer", "b.outer"], _journal.Where(e => e.Contains("er", StringComparison.Ordinal)));
    }

    [Fact]
    public void Raises_nested_past_the_cap_are_dropped_with_an_error_and_the_outer_raises_go_on()
    {
        var bus = MakeBus();
        MakeProbe(bus.Node, "ping").OnCall = e =>
        {
            if (e == "ping")
            {
                EventController.RaiseEvent("pong", default);
            }
        };
        MakeProbe(bus.Node, "pong").OnCall = e =>
        {
            if (e == "pong")
            {
                EventController.RaiseEvent("ping", default);
            }
        };
        MakeProbe(bus.Node, "tail");
        _scene.Step();

        // Twice, to show that the depth unwinds with the raises.
        for (var round = 1; round <= 2; round++)
        {
            _journal.Clear();
            EventController.RaiseEvent("ping", default);

            Assert.Equal(EventController.MAX_RAISE_DEPTH, _journal.Count(e => e.StartsWith("tail.", StringComparison.Ordinal)));
            Assert.Equal(round, _scene.LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("'ping'", StringComparison.Ordinal)));
        }

        _journal.Clear();
        EventController.RaiseEvent("E", default);
        Assert.Equal(["ping.E", "pong.E", "tail.E"], _journal);
    }

    [Theory]
    [InlineData("locate", "LocateController")]
    [InlineData("active", "IsActive")]
    [InlineData("awake", "BehaviourAwake")]
    [InlineData("start", "BehaviourStart")]
    [InlineData("update", "BehaviourUpdate")]
    [InlineData("fixed", "BehaviourFixedUpdate")]
    [InlineData("late", "BehaviourLateUpdate")]
    [InlineData("E", "OnEventRaise")]
    [InlineData("pause", "BehaviourPauseApp")]
    [InlineData("quit", "BehaviourQuitApp")]
    public void A_behaviour_that_throws_is_named_in_the_log_and_the_others_still_get_the_call(string call, string named)
    {
        var bus = MakeBus();
        var bad = MakeProbe(bus.Node, "bad");
        bad.RecordFrames = true;
        bad.OnCall = c =>
        {
            if (c == call)
            {
                throw new InvalidOperationException("boom");
            }
        };
        MakeProbe(bus.Node, "good").RecordFrames = true;
        Clock.FixedDeltaTime = EngineScope.Delta;

        _scene.Step(2);
        EventController.RaiseEvent("E", default);
        _scene.Platform.IsFocused = false;
        _scene.Step();
        _scene.Engine.Quit();
        _scene.Step();

        Assert.Contains("good." + (call == "active" ? "E" : call), _journal);
        var faults = _scene.LogSink.Entries.Where(e => e.Level == LogLevel.Exception).ToList();
        Assert.NotEmpty(faults);
        Assert.All(faults, fault =>
        {
            Assert.Contains($"Probe on 'bad' threw in {named}", fault.Message, StringComparison.Ordinal);
            Assert.Contains("InvalidOperationException: boom", fault.Message, StringComparison.Ordinal);
            Assert.Contains(nameof(Probe) + ".", fault.StackTrace, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Delayed_raises_wait_scaled_time_and_never_deliver_within_the_call_negative_delays_included()
    {
        var bus = MakeBus();
        MakeProbe(bus.Node, "p");
        _scene.Step();

        EventController.RaiseEventDelay(0f, "zero", default);
        EventController.RaiseEventDelay(-1f, "negative", default);
        Assert.Empty(Calls("zero"));
        Assert.Empty(Calls("negative"));
        _scene.Step();
        Assert.Single(Calls("zero"));
        Assert.Single(Calls("negative"));

        Clock.TimeScale = 0f;
        EventController.RaiseEventDelay(0.5f, "later", default);
        _scene.Step(120);
        Assert.Empty(Calls("later"));
        Clock.TimeScale = 1f;
        _scene.Step(31);
        Assert.Single(Calls("later"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_delay_that_is_not_a_finite_number_is_refused_with_an_error_and_nothing_is_scheduled(float delay)
    {
        var bus = MakeBus();
        MakeProbe(bus.Node, "p");
        _scene.Step();

        EventController.RaiseEventDelay(delay, "never", default);
        Assert.Equal(0, _scene.Engine.GetSystem<TaskRunner>()!.Count);
        Assert.Contains(_scene.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'never'", StringComparison.Ordinal));
        _scene.Step(3);
        Assert.Empty(Calls("never"));
    }

    [Fact]
    public void A_delayed_raise_is_dropped_when_its_bus_is_deactivated_during_the_wait()
    {
        var bus = MakeBus();
        MakeProbe(bus.Node, "p");
        _scene.Step();

        EventController.RaiseEventDelay(0.1f, "late", default);
        bus.Object.SetActive(false);
        _scene.Step(20);
        bus.Object.SetActive(true);
        _scene.Step(20);
        Assert.Empty(Calls("late"));
    }

    [Fact]
    public void Without_a_bus_raises_do_nothing()
    {
        EventController.RaiseEvent("E", default);
        EventController.RaiseEventDelay(0f, "E", default);
        _scene.Step();
        Assert.Null(EventController.Instance);
    }

    [Fact]
    public void Two_buses_in_a_fresh_scene_fail_and_the_scene_runs_without_dispatch()
    {
        var first = MakeBus("Bus1");
        MakeProbe(first.Node, "p1");
        var second = MakeBus("Bus2");
        MakeProbe(second.Node, "p2");
        _scene.Step();

        Assert.Contains("More than 1 EventController on Scene", _scene.LogSink.Messages);
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        EventController.RaiseEvent("E", default);
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_bus_in_a_later_scene_replaces_the_surviving_one_and_container_controllers_start_again()
    {
        var staticProbe = (Probe?)null;
        _scene.Engine.Scenes.Register(0, "First", () =>
        {
            var container = new SceneObject("Static").AddComponent<StaticObjectsContainer>();
            container.staticControllersParent = container.Node;
            staticProbe = MakeProbe(container.Node, "s");
            var bus = MakeBus("Bus1");
            bus.m_IsDontDestroy = true;
            MakeProbe(bus.Node, "old");
        });
        _scene.Engine.Scenes.Register(1, "Second", () =>
        {
            new SceneObject("Static2").AddComponent<StaticObjectsContainer>();
            MakeProbe(MakeBus("Bus2").Node, "new");
        });

        _scene.Engine.Scenes.LoadScene(0);
        _scene.Step();
        var firstBus = EventController.Instance!;
        var firstContainer = EventController.StaticObjects!;
        _scene.Engine.Scenes.LoadScene(1);
        _scene.Step();

        Assert.True(firstBus.IsDestroyed);
        Assert.NotSame(firstBus, EventController.Instance);
        Assert.Same(firstContainer, EventController.StaticObjects);
        Assert.Null(SceneObject.FindAll<StaticObjectsContainer>().Find(c => c != firstContainer));
        Assert.Equal(["s.awake", "s.awake"], Calls("awake").Where(e => e.StartsWith("s.", StringComparison.Ordinal)));
        Assert.Equal(["s.start", "s.start"], Calls("start").Where(e => e.StartsWith("s.", StringComparison.Ordinal)));

        EventController.RaiseEvent("E", default);
        Assert.Equal(["s.E", "new.E"], Calls("E"));
    }

    [Fact]
    public void A_replaced_bus_is_not_kept_alive_by_the_controllers_that_outlive_it()
    {
        var firstBus = ReplaceTheBusKeepingTheContainer();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(firstBus.IsAlive);
        EventController.RaiseEvent("E", default);
        Assert.Equal(["s.E"], Calls("E"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference ReplaceTheBusKeepingTheContainer()
    {
        _scene.Engine.Scenes.Register(0, "First", () =>
        {
            var container = new SceneObject("Static").AddComponent<StaticObjectsContainer>();
            container.staticControllersParent = container.Node;
            MakeProbe(container.Node, "s");
            MakeBus("Bus1");
        });
        _scene.Engine.Scenes.Register(1, "Second", () => MakeBus("Bus2"));
        _scene.Engine.Scenes.LoadScene(0);
        _scene.Step();
        var firstBus = new WeakReference(EventController.Instance);
        _scene.Engine.Scenes.LoadScene(1);
        _scene.Step();
        return firstBus;
    }

    [Fact]
    public void A_surviving_bus_keeps_dispatching_when_the_next_scene_has_none()
    {
        _scene.Engine.Scenes.Register(0, "WithBus", () =>
        {
            var bus = MakeBus();
            bus.m_IsDontDestroy = true;
            MakeProbe(bus.Node, "p");
        });
        _scene.Engine.Scenes.Register(1, "Empty", () => new SceneObject("nothing"));
        _scene.Engine.Scenes.LoadScene(0);
        _scene.Step();
        _scene.Engine.Scenes.LoadScene(1);
        _scene.Step();

        EventController.RaiseEvent("E", default);
        Assert.Equal(["p.E"], Calls("E"));
    }

    [Fact]
    public void The_consent_gate_holds_back_wake_and_start_but_not_registration()
    {
        var consent = ConsentFixture.Build();
        var root = new SceneObject("Root");
        new SceneObject("g", root.Node).AddComponent<ProbeGroup>().Journal = _journal;
        var bus = MakeBus();
        bus.m_SceneRootObj = root;
        MakeProbe(bus.Node, "p").OnCall = c =>
        {
            if (c == "awake")
            {
                EventController.RaiseEvent("woken", default);
            }
        };
        _scene.Step(3);

        Assert.True(consent.panelConsent!.ActiveSelf);
        Assert.False(bus.Object.ActiveSelf);
        Assert.Equal(["p.locate", "g.group"], _journal);
        EventController.RaiseEvent("early", default);
        EventController.RaiseEventDelay(0f, "early", default);
        _scene.Step();
        Assert.Empty(Calls("early"));
        Assert.Equal(0, _scene.Engine.GetSystem<TaskRunner>()!.Count);

        // The bus is switched on again before the wake-up calls, so what they raise is delivered.
        consent.btnAccept!.Click();
        Assert.Equal(["p.woken", "p.awake"], _journal[^2..]);
        _scene.Step();
        Assert.Equal(["p.start"], Calls("start"));
        Assert.Contains("EventController Start", _scene.LogSink.Messages);
        Assert.DoesNotContain(_scene.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("twice")]
    [InlineData("after the bus is gone")]
    public void A_late_or_repeated_consent_answer_starts_the_bus_at_most_once(string answer)
    {
        var consent = ConsentFixture.Build();
        var container = new SceneObject("Static").AddComponent<StaticObjectsContainer>();
        container.staticControllersParent = container.Node;
        MakeProbe(container.Node, "s");
        var bus = MakeBus();
        _scene.Step();
        // The accept button's listener, called as often as a faulty caller might.
        var granted = consent.btnAccept!.OnClick.Invoke;

        if (answer == "twice")
        {
            granted();
            granted();
            Assert.Equal(["s.awake"], Calls("awake"));
        }
        else
        {
            bus.Object.Destroy();
            granted();
            Assert.Empty(Calls("awake"));
        }
    }

    [Fact]
    public void Consent_recorded_before_lets_the_bus_start_in_the_same_frame()
    {
        ConsentFixture.RecordEarlierAccept();
        var consent = ConsentFixture.Build();
        MakeProbe(MakeBus().Node, "p");
        _scene.Step();
        Assert.Equal(["p.locate", "p.awake", "p.start"], _journal);
        Assert.False(consent.canvasConsent!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Info_lines_pass_after_start_up_only_in_the_editor(bool editor, bool infoPasses)
    {
        App.IsEditor = editor;
        MakeBus();
        _scene.Step();

        Assert.Contains("EventController Awake", _scene.LogSink.Messages);
        Log.Info("after");
        Assert.Equal(infoPasses, _scene.LogSink.Messages.Contains("after"));
        Assert.Equal(60, App.TargetFrameRate);
    }

    [Fact]
    public void Start_up_caches_the_main_camera_and_its_view_size()
    {
        MakeBus();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Aspect = 0.5f;
        _scene.Step();

        Assert.Same(camera, CameraHelper.MainCam);
        Assert.Equal(10f, CameraHelper.MainCamHeight);
        Assert.Equal(2.5f, CameraHelper.MainCamHalfWidth);
    }

    [Fact]
    public void Pause_resume_quit_fixed_and_late_calls_reach_the_behaviours()
    {
        var probe = MakeProbe(MakeBus().Node, "p");
        probe.RecordFrames = true;
        Clock.FixedDeltaTime = EngineScope.Delta / 4f;
        Clock.TimeScale = 0.5f;
        _scene.Step();
        Assert.Equal((EngineScope.Delta / 2f, EngineScope.Delta / 4f, EngineScope.Delta / 2f), probe.LastDeltas);
        Clock.TimeScale = 1f;
        _scene.Platform.IsFocused = false;
        _scene.Step();
        _scene.Platform.IsFocused = true;
        _scene.Step();
        _scene.Engine.Quit();
        _scene.Step();

        Assert.Equal(["p.pause", "p.resume"], _journal.Where(e => e is "p.pause" or "p.resume"));
        Assert.Single(Calls("quit"));
        Assert.NotEmpty(Calls("fixed"));
        Assert.NotEmpty(Calls("late"));
    }

    /// <summary>Raises "disabled" from its disable call.</summary>
    private sealed class RaiseWhenDisabled : Component
    {
        protected override void OnDisabled() => EventController.RaiseEvent("disabled", default);
    }
}
