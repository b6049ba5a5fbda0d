using System.Diagnostics;

namespace LiveDice.Desktop.Tests;

/// <summary>A signal to end the game closes the window the way its close button does.</summary>
[Collection(WindowCollection.Name)]
public class QuitSignalTests
{
    [SkippableTheory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void A_signal_closes_the_window_with_the_quit_message_and_the_backend_disposed(string signal, string name)
    {
        Skip.IfNot(Display.Available, Display.NoDisplay);
        // The game with its embedded room, as `livedice play` runs by default.
        using var app = new TapLogWindow("livedice-signal", ["play"], WithDefaultSignals);
        app.WaitForLine(l => l == "ready");

        app.Signal(signal);
        // The window ends within two seconds on an idle machine (bench/README.md); the bound here is generous
        // because the tests share a loaded machine. A process that ignored the signal would not end at all.
        var code = app.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(code is not null, $"still running after {signal}");
        Assert.Equal(0, code);
        var output = app.Output();
        Assert.Contains($"livedice: {name}: closing the window", output);
        Assert.Contains($"livedice: closed on {name}", output);
        var log = app.Log();
        Assert.Contains("quit sent", log);
        Assert.Equal("closed", log[^1]);
    }

    /// <summary>
    /// A test run started in the background inherits an ignored SIGINT, and the game would inherit it in turn
    /// (as a background job should); the game is started the way a terminal starts it, with both signals' default handling.
    /// </summary>
    private static void WithDefaultSignals(ProcessStartInfo info)
    {
        using (var probe = Process.Start(new ProcessStartInfo("env") { ArgumentList = { "--default-signal=INT,TERM", "true" }, RedirectStandardError = true, UseShellExecute = false }))
        {
            probe?.WaitForExit(10_000);
            if (probe is not { HasExited: true, ExitCode: 0 })
                return;
        }
        info.ArgumentList.Insert(0, info.FileName);
        info.ArgumentList.Insert(0, "--default-signal=INT,TERM");
        info.FileName = "env";
    }
}
