using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace TemplateGame.Tests.Window;

/// <summary>An Xvfb of the tests' own on a free display number; disposing stops it.</summary>
public sealed class Xvfb : IDisposable
{
    private static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan s_stopTimeout = TimeSpan.FromSeconds(5);

    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    public Xvfb()
    {
        var start = new ProcessStartInfo(WindowSupport.Xvfb ?? throw new InvalidOperationException("no Xvfb on PATH"))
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

        _process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
        };
        _process.BeginErrorReadLine();

        var deadline = DateTime.UtcNow + s_startTimeout;
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(s_startTimeout) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Kill();
            string errors;
            lock (_errors)
            {
                errors = _errors.ToString();
            }

            _process.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number:" + Environment.NewLine + errors);
        }

        Number = number;
        WaitUntilAccepting(SocketPath(number), deadline);
    }

    public int Number { get; }

    /// <summary>The display name, such as ":99", for a child's DISPLAY.</summary>
    public string Display => ":" + Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The socket an X client connects to for display <paramref name="number"/>.</summary>
    public static string SocketPath(int number) => "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ends the server at once, as a crash or a lost remote display would: its clients' connections break.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        // SIGTERM lets Xvfb remove its lock file and socket; SIGKILL is the fallback.
        if (!_process.HasExited)
        {
            Posix.Signal(_process.Id, Posix.SIGTERM);
            if (!_process.WaitForExit(s_stopTimeout))
            {
                Kill();
            }
        }

        _process.Dispose();
    }

    private static void WaitUntilAccepting(string socketPath, DateTime deadline)
    {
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
}
