/*
 * Starts the executable as a separate process and reads its exit code and output. The shipped
 * build is chosen by passing ShippedDll; without it the development build runs. The same option
 * list must be absent from one build's help and present in the other's.
 */
namespace LiveDice.Desktop.Tests;

/// <summary>The shipped executable offers what a player or an operator uses; the development build adds its scenes.</summary>
public class CommandLineTests
{
    private static readonly string[] DevelopmentOnly = ["--test-tap-log", "--test-card", "--offline", "--demo-status", "--demo-dialog", "--bench-frames", "--bench-report"];

    [Theory]
    [InlineData("--help")]
    [InlineData("play --help")]
    public void The_shipped_help_shows_no_development_option(string args)
    {
        var (code, output, err) = LiveDiceProcess.Run(args.Split(' '), dll: LiveDiceProcess.ShippedDll);
        Assert.True(code == 0, err);
        Assert.Contains("--server", output);
        Assert.Contains("--width", output);
        // The screenshot option is added for this check alone; the development help is not tested
        // for it.
        foreach (var option in DevelopmentOnly.Append("--screenshot"))
            Assert.DoesNotContain(option, output);
    }

    [Fact]
    public void The_shipped_executable_refuses_a_development_option()
    {
        var (code, _, err) = LiveDiceProcess.Run(["play", "--test-card"], dll: LiveDiceProcess.ShippedDll);
        // Refusal means both a failing exit code and an error that names the option.
        Assert.NotEqual(0, code);
        Assert.Contains("--test-card", err);
    }

    [Fact]
    public void The_development_build_lists_its_options_on_play()
    {
        var (code, output, err) = LiveDiceProcess.Run(["play", "--help"]);
        Assert.True(code == 0, err);
        foreach (var option in DevelopmentOnly)
            Assert.Contains(option, output);
    }
}
