namespace TemplateGame.Tests.Window;

/// <summary>
/// The X display for window tests: the one in DISPLAY when there is one, else an Xvfb of its own on a
/// free display number, stopped when the tests are done.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Xvfb? _xvfb;
    private readonly string? _display;
    private readonly X11Connection? _keepAlive;

    public DisplayFixture()
    {
        if (WindowSupport.SkipReason(needsXdotool: false) is not null)
        {
            return;
        }

        _display = WindowSupport.GivenDisplay;
        if (_display is null)
        {
            _xvfb = new Xvfb();
            _display = _xvfb.Display;
        }

        // Without a client that stays, the server resets after each window closes and the next one fails to connect.
        _keepAlive = new X11Connection(_display);
    }

    /// <summary>The display name, such as ":99", for a child's DISPLAY.</summary>
    public string Display => _display ?? throw new InvalidOperationException("no display here; the test should have been skipped");

    public bool StartedXvfb => _xvfb is not null;

    public void Dispose()
    {
        _keepAlive?.Dispose();
        _xvfb?.Dispose();
    }
}
