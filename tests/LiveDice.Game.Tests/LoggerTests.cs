/*
 * Checks the two outputs of the static logger: a prefixed local line and, once SetLogCat has
 * switched it on, an upload through the platform's functions. The logger is never handed a
 * platform, yet its lines and calls arrive at the fake built for each test. Uploads are background
 * work, so a test waits for idle, or runs the deferred work itself, before it reads the recorded
 * calls.
 */
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;
using Newtonsoft.Json.Linq;

namespace LiveDice.Game.Tests;

public sealed class LoggerTests
{
    private readonly FakePlatform platform = new();

    [Theory]
    [InlineData(LogType.I, LogLevel.Info, "<Orvan_Info>: abc")]
    [InlineData(LogType.W, LogLevel.Warning, "<Orvan_Warning>: abc")]
    [InlineData(LogType.E, LogLevel.Error, "<Orvan_Error>: abc")]
    public void Lines_carry_their_level_prefix_and_are_not_uploaded_while_off(LogType type, LogLevel level, string line)
    {
        Logger.Log(type, "abc");

        Assert.Equal(new LogLine(level, line), Assert.Single(platform.Log.Lines));
        Assert.Empty(platform.Functions.Calls);
    }

    [Fact]
    public async Task With_the_switch_on_a_line_is_uploaded_once_as_a_compact_envelope()
    {
        Logger.SetLogCat(true, 4242);
        Logger.Log(LogType.W, "abc");
        await platform.Background.WhenIdle();

        var call = Assert.Single(platform.Functions.Calls);
        Assert.Equal("v5-SetLogCat", call.Name);
        // The payload travels as one encoded value under a single key, so its exact text is
        // compared in decoded form below.
        Assert.Equal(["parameters"], ((IDictionary<string, object?>)call.Data!).Keys);
        Assert.Equal(
            """{"logcatLine":{"pid":"vn.livedice.test","tid":0,"time":0,"level":"W","tag":"Orvan","msg":"abc"},"lastUID":4242}""",
            call.DecodedParameters);
        Assert.Equal(["logcatLine", "lastUID"], call.ParametersObject.Properties().Select(p => p.Name));
        Assert.Equal(["pid", "tid", "time", "level", "tag", "msg"], ((JObject)call.ParametersObject["logcatLine"]!).Properties().Select(p => p.Name));
    }

    [Fact]
    public async Task Switching_off_stops_uploads_at_once()
    {
        // Nothing is awaited between the two lines, so "one" must still arrive although the switch
        // is off by the time the test waits, and "two" must not.
        Logger.SetLogCat(true, 1);
        Logger.Log(LogType.I, "one");
        Logger.SetLogCat(false, 1);
        Logger.Log(LogType.I, "two");
        await platform.Background.WhenIdle();

        Assert.Equal("one", (string?)Assert.Single(platform.Functions.Calls).ParametersObject["logcatLine"]!["msg"]);
    }

    [Fact]
    public async Task The_uid_is_read_when_the_upload_builds_its_payload()
    {
        // Deferring holds the upload back until RunDeferredAsync, so the uid changes from 1 to 99
        // between logging and building the payload.
        platform.Background.Defer = true;
        Logger.SetLogCat(true, 1);
        Logger.Log(LogType.I, "late");
        Logger.Uid = 99;
        await platform.Background.RunDeferredAsync();

        Assert.Equal(99L, (long)Assert.Single(platform.Functions.Calls).ParametersObject["lastUID"]!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_failed_upload_writes_one_local_error_line_and_nothing_else(bool synchronous)
    {
        // The fault may come straight out of the call or through its awaited result; both ways
        // must end in the same single error line.
        var failure = new FunctionsException("UNAVAILABLE", "backend down");
        if (synchronous)
        {
            platform.Functions.Throw("v5-SetLogCat", failure);
        }
        else
        {
            platform.Functions.Fail("v5-SetLogCat", failure);
        }

        Logger.SetLogCat(true, 1);
        Logger.Log(LogType.I, "abc");
        await platform.Background.WhenIdle();

        // The switch is still on here, so an error line that was uploaded like any other would
        // cause a second failing call.
        Assert.Single(platform.Functions.Calls);
        var error = Assert.Single(platform.Log.Errors);
        Assert.StartsWith("Error in SendLogToFirebase: LiveDice.Game.Platform.FunctionsException", error);
        Assert.Contains("backend down", error);
        // Sorting frees the check from the order of writing: "<" sorts ahead of "E".
        Assert.Equal(["<Orvan_Info>: abc", error], platform.Log.Texts.Order());
    }
}
