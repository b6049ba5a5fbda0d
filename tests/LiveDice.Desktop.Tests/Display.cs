using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LiveDice.Desktop.Tests;

/// <summary>What the window tests need from the machine.</summary>
internal static partial class Display
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                    && Held.Value && Window.DisplayCheck.HasDisplay();

    /// <summary>
    /// An X server resets when its last client leaves (Xvfb too, unless told -noreset), and a window that
    /// connects during the reset finds no display. Every window checks the display with a connection it
    /// closes at once; one connection kept open by the tests for as long as they run keeps the server up.
    /// </summary>
    private static readonly Lazy<bool> Held = new(() => !OperatingSystem.IsLinux() || HoldConnection());

    private static bool HoldConnection()
    {
        try
        {
            // Never closed: it ends with the test process. Another process's check may have just made the server
            // reset, so a refusal is tried again for a few seconds before the display counts as absent.
            for (int attempt = 0; attempt < 50; attempt++)
            {
                if (XOpenDisplay(0) != 0)
                    return true;
                Thread.Sleep(100);
            }
            return false;
        }
        catch (DllNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    public const string NoDisplay = "needs a display (run under xvfb-run)";

    public static bool HasXdotool => Which("xdotool");

    private static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>Runs xdotool and returns what it printed.</summary>
    public static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return output;
    }
}
