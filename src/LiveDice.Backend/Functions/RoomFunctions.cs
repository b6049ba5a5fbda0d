using System.Text.Json;
using System.Text.Json.Nodes;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Functions;

/// <summary>
/// The game's six callable functions. Each checks its envelope and its caller before it
/// touches anything, so a garbled, mistyped or foreign call changes nothing.
/// </summary>
public sealed class RoomFunctions
{
    private const int MaxNameLength = 64;
    private const int MaxLinkLength = 1024;
    private const int MaxLogLength = 8 * 1024;

    private readonly RoundEngine _engine;
    private readonly TokenService _tokens;
    private readonly TimeProvider _clock;
    private readonly string _defaultAvatar;

    public RoomFunctions(RoundEngine engine, TokenService tokens, TimeProvider clock, string baseUrl)
    {
        _engine = engine;
        _tokens = tokens;
        _clock = clock;
        _defaultAvatar = baseUrl.TrimEnd('/') + "/avatars/default.png";
    }

    /// <summary>Raised for every diagnostic line a user uploads while their log switch is on: (uid, the line as JSON).</summary>
    public event Action<long, string>? LogLineReceived;

    public void RegisterOn(FunctionDispatcher dispatcher)
    {
        dispatcher.Register(FunctionNames.JoinGame, JoinGame);
        dispatcher.Register(FunctionNames.GetCurrentTime, GetCurrentTime);
        dispatcher.Register(FunctionNames.PlayerBetting, PlayerBetting);
        dispatcher.Register(FunctionNames.ReceiveRewarded, ReceiveRewarded);
        dispatcher.Register(FunctionNames.ExitGame, ExitGame);
        dispatcher.Register(FunctionNames.SetLogCat, SetLogCat);
    }

    /// <summary>
    /// Inner record {"user": UserModel}. The caller is the bearer token, or else the user record's
    /// own "firebaseToken"; the record's facebookId and uid must be the token's.
    /// </summary>
    private JsonNode? JoinGame(CallContext context)
    {
        var inner = ParametersEnvelope.Open(context.Data);
        var user = ParametersEnvelope.RequireObject(inner, "user");
        var facebookId = ParametersEnvelope.RequireString(user, "facebookId");
        var uid = RequireUid(user);
        if (!IsKey(facebookId)) throw ParametersEnvelope.Invalid("\"facebookId\" is not a valid user id.");
        var caller = context.Caller ?? FromRecordToken(user);
        if (!string.Equals(caller.FacebookId, facebookId, StringComparison.Ordinal) || caller.Uid != uid)
        {
            throw new CallableException(CallableStatus.PermissionDenied, "The user record is not the signed-in user.");
        }
        var name = OptionalText(user, "name") is { Length: > 0 } given ? TextClip.ToElements(given.Trim(), MaxNameLength) : caller.Name;
        if (string.IsNullOrWhiteSpace(name)) name = "Người chơi";
        var avatar = OptionalText(user, "profileImageLink") is { } link && IsWebLink(link) ? link : _defaultAvatar;
        _engine.Join(facebookId, uid, name, avatar);
        return GameAnswers.Status(GameAnswers.Ok, "Vào phòng thành công");
    }

    private JsonNode? GetCurrentTime(CallContext context)
    {
        context.RequireCaller();
        return GameAnswers.Time(_clock.GetUtcNow().ToUnixTimeMilliseconds());
    }

    /// <summary>Inner record {"gate", "chipValue", "gameId"}; a refusal is a FAILED answer the game shows.</summary>
    private async Task<JsonNode?> PlayerBetting(CallContext context, CancellationToken cancellation)
    {
        var caller = context.RequireCaller();
        var inner = ParametersEnvelope.Open(context.Data);
        var gate = ParametersEnvelope.RequireString(inner, "gate");
        var chip = ParametersEnvelope.RequireInteger(inner, "chipValue");
        var gameId = ParametersEnvelope.RequireString(inner, "gameId");
        // Answered once the bet is durable; a call given up meanwhile does not take its bet back.
        var answer = await _engine.PlaceBetAsync(caller.FacebookId, gate, chip, gameId).ConfigureAwait(false);
        return answer.IsAccepted
            ? GameAnswers.Status(GameAnswers.Ok, answer.Message, ("totalIcoin", answer.BalanceAfter))
            : GameAnswers.Refused(answer.Message);
    }

    /// <summary>Inner record {"facebookId"}: only the caller's own piggy bank can be claimed.</summary>
    private JsonNode? ReceiveRewarded(CallContext context)
    {
        var caller = context.RequireCaller();
        var inner = ParametersEnvelope.Open(context.Data);
        var facebookId = ParametersEnvelope.RequireString(inner, "facebookId");
        if (!string.Equals(facebookId, caller.FacebookId, StringComparison.Ordinal))
        {
            throw new CallableException(CallableStatus.PermissionDenied, "Only your own reward can be received.");
        }
        var piggy = _engine.Piggy(facebookId);
        if (piggy.Reward <= 0) return GameAnswers.Refused("Bạn chưa có tiền hoàn trả để nhận");
        var balance = _engine.ClaimReward(facebookId);
        return balance is { } after
            ? GameAnswers.Status(GameAnswers.Ok, "Nhận thưởng thành công", ("reward", piggy.Reward), ("totalIcoin", after))
            : GameAnswers.Refused("Bạn đã nhận thưởng hôm nay rồi");
    }

    private JsonNode? ExitGame(CallContext context)
    {
        var caller = context.RequireCaller();
        _engine.Exit(caller.FacebookId);
        return GameAnswers.Status(GameAnswers.Ok, "Đã rời phòng");
    }

    /// <summary>Inner record {"logcatLine": LogcatLine, "lastUID"}: accepted only for the caller's own uid while their switch is on.</summary>
    private JsonNode? SetLogCat(CallContext context)
    {
        var caller = context.RequireCaller();
        var inner = ParametersEnvelope.Open(context.Data);
        var line = ParametersEnvelope.RequireObject(inner, "logcatLine");
        var uid = ParametersEnvelope.RequireInteger(inner, "lastUID");
        if (uid != caller.Uid) throw new CallableException(CallableStatus.PermissionDenied, "Log lines are accepted for your own id only.");
        if (!_engine.IsLogSwitchOn(uid)) throw new CallableException(CallableStatus.FailedPrecondition, "Remote logging is off for this user.");
        var text = line.GetRawText();
        if (text.Length > MaxLogLength) throw ParametersEnvelope.Invalid("The log line is too long.");
        LogLineReceived?.Invoke(uid, text);
        return GameAnswers.Status(GameAnswers.Ok, "");
    }

    private CallerIdentity FromRecordToken(JsonElement user)
    {
        var token = OptionalText(user, "firebaseToken");
        if (string.IsNullOrEmpty(token)) throw new CallableException(CallableStatus.Unauthenticated, "A signed-in user is required.");
        var failure = _tokens.Verify(token, out var caller);
        if (failure != TokenFailure.None) throw new CallableException(CallableStatus.Unauthenticated, FunctionDispatcher.TokenMessage(failure));
        return caller!;
    }

    private static long RequireUid(JsonElement user)
    {
        if (!user.TryGetProperty("uid", out var value)) throw ParametersEnvelope.Invalid("\"uid\" is missing.");
        // The game's writer sends a number; a text of digits is what the host's reader also accepts.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)) return number;
        if (value.ValueKind == JsonValueKind.String && long.TryParse(value.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out number)) return number;
        throw ParametersEnvelope.Invalid("\"uid\" must be a whole number.");
    }

    private static string? OptionalText(JsonElement record, string key)
    {
        if (!record.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw ParametersEnvelope.Invalid($"\"{key}\" must be a text.");
        return value.GetString();
    }

    private static bool IsWebLink(string link) =>
        link.Length <= MaxLinkLength
        && Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool IsKey(string key)
    {
        try
        {
            TreePath.ValidateKey(key);
            return true;
        }
        catch (TreePathException)
        {
            return false;
        }
    }
}
