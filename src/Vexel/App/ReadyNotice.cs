namespace Vexel;

/// <summary>
/// Logs <see cref="MESSAGE"/> once the first frame is presented and the next frame's input is read: from
/// then on the game takes input, and a signal quits it in order. Tests that start a game wait for it.
/// </summary>
public sealed class ReadyNotice : Component
{
    public const string MESSAGE = "Ready";

    private bool _firstFrameDone;

    protected override void OnFrame()
    {
        // The first call comes before the first frame is presented, the second after it.
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            return;
        }

        Log.Notice(MESSAGE);
        Enabled = false;
    }
}
