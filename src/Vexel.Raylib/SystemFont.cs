/*
 * Looks for the font at one fixed path and, only when nothing is there, asks the fc-match tool; a
 * missing tool, a timeout, a failed exit or a path that does not exist gives null.
 */
using System.Diagnostics;

namespace Vexel.Raylib;

/// <summary>Finds the TrueType file of DejaVu Sans: the usual Debian path first, then fontconfig.</summary>
internal static class SystemFont
{
    private const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static string? FindDejaVuSans()
    {
        if (File.Exists(DejaVuPath))
        {
            return DejaVuPath;
        }

        var matched = AskFontconfig("DejaVu Sans");
        return matched is not null && File.Exists(matched) ? matched : null;
    }

    private static string? AskFontconfig(string family)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(family);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // Reading starts before the wait, so fc-match cannot stall on a full pipe while this
            // side waits for it to exit.
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }

            var path = output.Result.Trim();
            // The exit code is readable only because the wait above saw the process end; blank
            // output counts as no match.
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fc-match is not installed.
            return null;
        }
    }
}
