using System.Numerics;
using Vexel.Tests.Loop;

namespace Vexel.Tests.Scene;

[Collection(nameof(EngineStatics))]
public sealed class InstantiateTests : IDisposable
{
    private readonly EngineScope _t = new();

    public void Dispose() => _t.Dispose();

    [Serializable]
    public sealed class Stats
    {
        public int Power = 1;

        public Stats? Next;

        public Component? Owner;
    }

    public sealed class Settings : Component
    {
        public int Count;

        public string Title = "none";

        [NonSerialized]
        public int Cache;

        public readonly int Fixed;

        private int _hidden;

        public Settings()
        {
            Fixed = 7;
        }

        public float Speed { get; set; }

        public int ReadOnly { get; private set; }

        public int Hidden => _hidden;

        public void Set(int hidden, int readOnly)
        {
            _hidden = hidden;
            ReadOnly = readOnly;
        }
    }

    public sealed class Links : Component
    {
        public SceneObject? Target;

        public SceneNode? TargetNode;

        public Component? Buddy;

        public Texture2D? Texture;

        public List<Component?> Items = [];

        public SceneObject?[] Objects = [];

        public int[] Numbers = [];

        public Stats Stats = new();

        public Stats? SameStats;

        public Action? Callback;
    }

    /// <summary>Data whose constructor fails while <see cref="Fails"/> is set, to break a copy half-way.</summary>
    [Serializable]
    public sealed class Fragile
    {
        public Fragile()
        {
            if (Fails)
            {
                throw new InvalidOperationException("no copy");
            }
        }

        public static bool Fails { get; set; }
    }

    public sealed class FragileLinks : Component
    {
        public SceneObject? Target;

        public Component? Buddy;

        public Fragile? Data;
    }

    /// <summary>Notes, at its creation call, what its copied field held by then.</summary>
    public sealed class SeesCount : Component
    {
        public int Count;

        public int CountAtCreation = -1;

        protected override void OnCreated() => CountAtCreation = Count;
    }

    [Fact]
    public void The_copy_repeats_the_subtree_in_order_with_its_nodes_and_active_flags()
    {
        var template = new SceneObject("enemy");
        template.Node.LocalPosition = new Vector3(1f, 2f, 3f);
        template.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        template.Node.LocalScale = new Vector3(2f, 2f, 1f);
        var body = new SceneObject("body", template.Node);
        new SceneObject("eye", body.Node).Node.LocalPosition = new Vector3(0f, 4f, 0f);
        var shadow = new SceneObject("shadow", template.Node);
        shadow.SetActive(false);
        var label = SceneObject.CreateUI("label", template.Node);
        label.Rect.AnchorMin = new Vector2(0f, 0.25f);
        label.Rect.AnchorMax = new Vector2(1f, 0.75f);
        label.Rect.Pivot = new Vector2(0f, 1f);
        label.Rect.AnchoredPosition = new Vector2(5f, -6f);
        label.Rect.SizeDelta = new Vector2(30f, 40f);

        var copy = SceneObject.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.Null(copy.Node.Parent);
        Assert.Equal(template.Node.LocalPosition, copy.Node.LocalPosition);
        Assert.Equal(template.Node.LocalRotation, copy.Node.LocalRotation);
        Assert.Equal(template.Node.LocalScale, copy.Node.LocalScale);
        Assert.Equal(["body", "shadow", "label"], copy.Node.Children.Select(c => c.Object.Name));
        Assert.Equal([true, false, true], copy.Node.Children.Select(c => c.Object.ActiveSelf));
        var eye = copy.Node.GetChild(0).GetChild(0);
        Assert.Equal("eye", eye.Object.Name);
        Assert.Equal(new Vector3(0f, 4f, 0f), eye.LocalPosition);
        Assert.DoesNotContain(copy.Node.Children, c => template.Node.Children.Contains(c));
        var rect = Assert.IsType<RectNode>(copy.Node.GetChild(2));
        Assert.Equal(
            (label.Rect.AnchorMin, label.Rect.AnchorMax, label.Rect.Pivot, label.Rect.AnchoredPosition, label.Rect.SizeDelta),
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta));
        Assert.Equal(3, template.Node.ChildCount);
    }

    [Fact]
    public void Public_fields_and_public_auto_properties_are_copied_and_the_rest_starts_fresh()
    {
        var template = new SceneObject("t");
        var settings = template.AddComponent<Settings>();
        settings.Count = 3;
        settings.Title = "boss";
        settings.Cache = 9;
        settings.Speed = 2.5f;
        settings.Set(hidden: 4, readOnly: 5);
        settings.Enabled = false;
        template.AddComponent<Links>();

        var copy = SceneObject.Instantiate(template);

        Assert.Equal([typeof(Settings), typeof(Links)], copy.Components.Select(c => c.GetType()));
        var copied = (Settings)copy.Components[0];
        Assert.NotSame(settings, copied);
        Assert.Equal((3, "boss", 2.5f, false), (copied.Count, copied.Title, copied.Speed, copied.Enabled));
        Assert.Equal((0, 7, 0, 0), (copied.Cache, copied.Fixed, copied.Hidden, copied.ReadOnly));
    }

    [Fact]
    public void References_into_the_subtree_point_at_the_copies_and_others_are_kept()
    {
        var outside = new SceneObject("outside");
        var outsider = outside.AddComponent<Settings>();
        var texture = new Texture2D(2, 2);
        var template = new SceneObject("t");
        var child = new SceneObject("child", template.Node);
        var childSettings = child.AddComponent<Settings>();
        var links = template.AddComponent<Links>();
        links.Target = child;
        links.TargetNode = child.Node;
        links.Buddy = childSettings;
        links.Texture = texture;
        links.Items = [childSettings, outsider, null];
        links.Objects = [template, outside];
        links.Numbers = [1, 2];
        links.Stats = new Stats { Power = 5, Owner = childSettings };
        links.Stats.Next = links.Stats;
        links.SameStats = links.Stats;
        links.Callback = () => { };

        var copy = SceneObject.Instantiate(template);

        var copyChild = copy.Node.GetChild(0).Object;
        var copyLinks = copy.GetComponent<Links>()!;
        var copySettings = copyChild.GetComponent<Settings>()!;
        Assert.Same(copyChild, copyLinks.Target);
        Assert.Same(copyChild.Node, copyLinks.TargetNode);
        Assert.Same(copySettings, copyLinks.Buddy);
        Assert.Same(texture, copyLinks.Texture);
        Assert.Same(links.Callback, copyLinks.Callback);
        Assert.NotSame(links.Items, copyLinks.Items);
        Assert.Equal([copySettings, outsider, null], copyLinks.Items);
        Assert.NotSame(links.Objects, copyLinks.Objects);
        Assert.Equal([copy, outside], copyLinks.Objects);
        Assert.NotSame(links.Numbers, copyLinks.Numbers);
        Assert.Equal([1, 2], copyLinks.Numbers);
        Assert.NotSame(links.Stats, copyLinks.Stats);
        Assert.Equal(5, copyLinks.Stats.Power);
        Assert.Same(copySettings, copyLinks.Stats.Owner);
        Assert.Same(copyLinks.Stats, copyLinks.Stats.Next);
        Assert.Same(copyLinks.Stats, copyLinks.SameStats);
        Assert.Same(childSettings, links.Buddy);
    }

    [Fact]
    public void Every_copy_points_at_its_own_subtree_and_nothing_else_even_after_a_copy_that_failed_half_way()
    {
        var template = new SceneObject("t");
        var child = new SceneObject("child", template.Node);
        var links = template.AddComponent<FragileLinks>();
        links.Target = child;
        links.Buddy = child.AddComponent<Settings>();
        links.Data = new Fragile();

        Fragile.Fails = true;
        try
        {
            Assert.ThrowsAny<Exception>(() => SceneObject.Instantiate(template));
        }
        finally
        {
            Fragile.Fails = false;
        }

        // Outside its subtree, the template's parts are kept as they are.
        var other = new SceneObject("other");
        var otherLinks = other.AddComponent<FragileLinks>();
        otherLinks.Target = child;
        otherLinks.Buddy = links.Buddy;
        var otherCopy = SceneObject.Instantiate(other).GetComponent<FragileLinks>()!;
        Assert.Same(child, otherCopy.Target);
        Assert.Same(links.Buddy, otherCopy.Buddy);

        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(first);

        foreach (var copy in new[] { first, second })
        {
            var copyLinks = copy.GetComponent<FragileLinks>()!;
            var copyChild = copy.Node.GetChild(0).Object;
            Assert.Same(copyChild, copyLinks.Target);
            Assert.Same(copyChild.GetComponent<Settings>(), copyLinks.Buddy);
            Assert.NotSame(links.Data, copyLinks.Data);
        }

        Assert.Same(child, links.Target);
    }

    [Fact]
    public void The_copies_get_their_life_cycle_calls_from_the_engine_after_the_copy()
    {
        var journal = new List<string>();
        var template = new SceneObject("t");
        var recorder = template.AddComponent<Recorder>();
        recorder.Tag = "root";
        template.AddComponent<SeesCount>().Count = 4;
        var off = new SceneObject("off", template.Node);
        off.AddComponent<Recorder>().Tag = "off";
        off.SetActive(false);
        _t.Step();
        recorder.Journal.Clear();

        var copy = SceneObject.Instantiate(template);
        var recorders = copy.GetComponentsInChildren<Recorder>(includeInactive: true);
        Assert.Equal(["root", "off"], recorders.Select(r => r.Tag));
        Assert.Empty(recorders.SelectMany(r => r.Journal));
        Assert.NotSame(recorder.Journal, recorders[0].Journal);
        recorders.ForEach(r => r.Journal = journal);
        _t.Step();

        Assert.Equal(["root.created", "root.enabled", "root.first"], journal);
        Assert.Equal(4, copy.GetComponent<SeesCount>()!.CountAtCreation);

        journal.Clear();
        copy.Node.GetChild(0).Object.SetActive(true);
        _t.Step();
        Assert.Equal(["off.created", "off.enabled", "off.first"], journal);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_that_starts_when_activated()
    {
        var template = new SceneObject("t");
        template.AddComponent<SeesCount>().Count = 2;
        template.SetActive(false);
        var parent = new SceneObject("parent");

        var copy = SceneObject.Instantiate(template, parent.Node);
        _t.Step();

        Assert.Same(parent.Node, copy.Node.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(-1, copy.GetComponent<SeesCount>()!.CountAtCreation);
        copy.SetActive(true);
        _t.Step();
        Assert.Equal(2, copy.GetComponent<SeesCount>()!.CountAtCreation);
    }

    [Fact]
    public void A_parent_inside_the_template_gets_a_copy_of_the_subtree_as_it_was()
    {
        var template = new SceneObject("t");
        var child = new SceneObject("child", template.Node);

        var copy = SceneObject.Instantiate(template, child.Node);

        Assert.Equal(["child", "t"], child.Node.Children.Select(c => c.Object.Name).Prepend(child.Name));
        Assert.Equal(["child"], copy.Node.Children.Select(c => c.Object.Name));
        Assert.Empty(copy.Node.GetChild(0).Children);
    }

    [Fact]
    public void A_destroyed_template_or_parent_is_refused()
    {
        var gone = new SceneObject("gone");
        gone.Destroy();
        var template = new SceneObject("t");

        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(gone));
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(template, gone.Node));
        Assert.Throws<ArgumentNullException>(() => SceneObject.Instantiate(null!));
    }
}
