using System.Diagnostics;

namespace LiveDice.Desktop.Tests;

/// <summary>What the window tests need from the machine.</summary>
internal static class Display
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                    && Window.DisplayCheck.HasDisplay();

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
