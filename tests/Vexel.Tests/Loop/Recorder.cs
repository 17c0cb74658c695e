namespace Vexel.Tests.Loop;

/// <summary>Writes every life-cycle call it receives, prefixed with its tag, into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "r";

    /// <summary>Per-frame calls are journalled only when set, to keep order tests readable.</summary>
    public bool RecordFrames { get; set; }

    private void Note(string what) => Journal.Add(Tag + "." + what);

    protected override void OnCreated() => Note("created");

    protected override void OnEnabled() => Note("enabled");

    protected override void OnFirstFrame() => Note("first");

    protected override void OnFixedStep()
    {
        if (RecordFrames)
        {
            Note("fixed");
        }
    }

    protected override void OnFrame()
    {
        if (RecordFrames)
        {
            Note("frame");
        }
    }

    protected override void OnLateFrame()
    {
        if (RecordFrames)
        {
            Note("late");
        }
    }

    /// <summary>Journalled in the repaint pass only, once a frame.</summary>
    protected override void OnGui()
    {
        if (RecordFrames && Vexel.Gui.Event.Type == GuiEventType.Repaint)
        {
            Note("gui");
        }
    }

    protected override void OnAppPause(bool isPaused) => Note(isPaused ? "paused" : "resumed");

    protected override void OnAppQuit() => Note("quit");

    protected override void OnDisabled() => Note("disabled");

    protected override void OnDestroyed() => Note("destroyed");
}
