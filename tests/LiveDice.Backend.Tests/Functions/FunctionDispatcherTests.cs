using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Tests.Support;

namespace LiveDice.Backend.Tests.Functions;

public class FunctionDispatcherTests
{
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("a-test-secret-that-is-32-bytes-long!");

    private static (FunctionDispatcher, TokenService) Make()
    {
        var tokens = new TokenService(Secret, new ManualClock());
        var dispatcher = new FunctionDispatcher(tokens);
        dispatcher.Register("whoami", c => JsonValue.Create(c.RequireCaller().FacebookId));
        dispatcher.Register("fail", _ => throw new CallableException(CallableStatus.FailedPrecondition, "nope"));
        dispatcher.Register("crash", _ => throw new InvalidOperationException("secret detail"));
        return (dispatcher, tokens);
    }

    [Fact]
    public async Task A_verified_call_knows_its_caller()
    {
        var (dispatcher, tokens) = Make();
        var outcome = await dispatcher.InvokeAsync("whoami", tokens.Mint("fb-1", 1, "A", TimeSpan.FromHours(1)), "null");
        Assert.True(outcome.IsSuccess);
        Assert.Equal("fb-1", outcome.Result!.GetValue<string>());
    }

    [Theory]
    [InlineData("whoami", null, CallableStatus.Unauthenticated)]
    [InlineData("whoami", "forged.token.here", CallableStatus.Unauthenticated)]
    [InlineData("fail", null, CallableStatus.FailedPrecondition)]
    [InlineData("missing", null, CallableStatus.NotFound)]
    [InlineData("crash", null, CallableStatus.Internal)]
    public async Task Failures_come_back_typed(string name, string? token, CallableStatus expected)
    {
        var (dispatcher, _) = Make();
        var faults = new List<Exception>();
        dispatcher.Faulted += (_, e) => faults.Add(e);
        var outcome = await dispatcher.InvokeAsync(name, token, "null");
        Assert.False(outcome.IsSuccess);
        Assert.Equal(expected, outcome.Error!.Status);
        Assert.DoesNotContain("secret detail", outcome.Error.Message);
        Assert.Equal(expected == CallableStatus.Internal ? 1 : 0, faults.Count);
    }

    [Fact]
    public async Task Data_that_is_not_json_is_an_invalid_argument()
    {
        var (dispatcher, _) = Make();
        var outcome = await dispatcher.InvokeAsync("fail", null, "{not json");
        Assert.Equal(CallableStatus.InvalidArgument, outcome.Error!.Status);
    }

    [Theory]
    [InlineData("{\"parameters\":\"eyJhIjoxfQ==\"}", true)]
    [InlineData("{\"parameters\":\"not base64!\"}", false)]
    [InlineData("{\"parameters\":\"bm90IGpzb24=\"}", false)]
    [InlineData("{\"parameters\":\"WzFd\"}", false)]
    [InlineData("{\"parameters\":12}", false)]
    [InlineData("{\"other\":\"eyJhIjoxfQ==\"}", false)]
    [InlineData("{\"parameters\":\"eyJhIjoxfQ==\",\"x\":1}", false)]
    [InlineData("{}", false)]
    [InlineData("\"eyJhIjoxfQ==\"", false)]
    [InlineData("{\"parameters\":\"/w==\"}", false)]
    public void The_envelope_opens_only_when_every_layer_is_right(string data, bool opens)
    {
        using var document = JsonDocument.Parse(data);
        if (opens)
        {
            Assert.Equal(1, ParametersEnvelope.Open(document.RootElement).GetProperty("a").GetInt32());
        }
        else
        {
            var refused = Assert.Throws<CallableException>(() => ParametersEnvelope.Open(document.RootElement));
            Assert.Equal(CallableStatus.InvalidArgument, refused.Status);
        }
    }

    [Theory]
    [InlineData(CallableStatus.InvalidArgument, "INVALID_ARGUMENT", 400)]
    [InlineData(CallableStatus.FailedPrecondition, "FAILED_PRECONDITION", 400)]
    [InlineData(CallableStatus.Unauthenticated, "UNAUTHENTICATED", 401)]
    [InlineData(CallableStatus.PermissionDenied, "PERMISSION_DENIED", 403)]
    [InlineData(CallableStatus.ResourceExhausted, "RESOURCE_EXHAUSTED", 429)]
    [InlineData(CallableStatus.Cancelled, "CANCELLED", 499)]
    [InlineData(CallableStatus.Internal, "INTERNAL", 500)]
    [InlineData(CallableStatus.DeadlineExceeded, "DEADLINE_EXCEEDED", 504)]
    public void Statuses_have_their_wire_names_and_http_codes(CallableStatus status, string wire, int http)
    {
        Assert.Equal(wire, status.WireName());
        Assert.Equal(http, status.HttpStatus());
    }
}
