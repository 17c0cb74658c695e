using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace TemplateGame.Tests.Window;

/// <summary>
/// The X display for window tests: the one in DISPLAY when there is one, else an Xvfb of its own on a
/// free display number, stopped when the tests are done.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan s_stopTimeout = TimeSpan.FromSeconds(5);

    private readonly Process? _xvfb;
    private readonly StringBuilder _xvfbErrors = new();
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
            _xvfb = StartXvfb(out _display);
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
        if (_xvfb is null)
        {
            return;
        }

        // SIGTERM lets Xvfb remove its lock file and socket; SIGKILL is the fallback.
        if (!_xvfb.HasExited)
        {
            Posix.Signal(_xvfb.Id, Posix.SIGTERM);
            if (!_xvfb.WaitForExit(s_stopTimeout))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit();
            }
        }

        _xvfb.Dispose();
    }

    private static void WaitUntilAccepting(int number, DateTime deadline)
    {
        var socketPath = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        while (true)
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }

    private Process StartXvfb(out string display)
    {
        var start = new ProcessStartInfo(WindowSupport.Xvfb!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd: Xvfb picks a free display number and writes it to our pipe once it listens;
        // -noreset: it stays as it is when the last client leaves.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            lock (_xvfbErrors)
            {
                _xvfbErrors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();

        var deadline = DateTime.UtcNow + s_startTimeout;
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(s_startTimeout) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            process.Kill();
            process.WaitForExit();
            string errors;
            lock (_xvfbErrors)
            {
                errors = _xvfbErrors.ToString();
            }

            process.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number:" + Environment.NewLine + errors);
        }

        WaitUntilAccepting(number, deadline);
        display = ":" + number.ToString(CultureInfo.InvariantCulture);
        return process;
    }
}
