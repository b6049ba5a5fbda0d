/*
 * Lets an operator control the room over HTTP. HandleAsync checks the bearer token, then the
 * method, then that there are controls to act on, and only then reads the action from the path.
 * Actions with settings have their JSON body parsed before the switch calls the matching control.
 * Each refusal writes its own error and returns, so the log line and the ok answer are reached
 * only after a control call has returned.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace LiveDice.Backend.Http;

/// <summary>
/// <c>POST /_operator/{pause|resume|release|log}</c> with the operator's own token: pauses and resumes
/// the room, sets the release switch (<c>{"released": bool}</c>) and a user's log switch
/// (<c>{"uid": n, "enabled": bool}</c>).
/// </summary>
internal sealed class OperatorEndpoint
{
    public const string Prefix = "/_operator/";

    /// <summary>
    /// Null when there is no room to operate; requests with the right token are then answered 503.
    /// </summary>
    private readonly IOperatorControls? _controls;
    private readonly byte[] _token;
    private readonly ILogger _logger;

    public OperatorEndpoint(IOperatorControls? controls, string token, ILogger logger)
    {
        _controls = controls;
        // Kept as UTF-8 bytes because the comparison with the presented token works on bytes.
        _token = Encoding.UTF8.GetBytes(token);
        _logger = logger;
    }

    public static bool Handles(HttpRequest request) => request.Path.Value?.StartsWith(Prefix, StringComparison.Ordinal) == true;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var presented = BearerToken.FromHeader(request);
        // The token is checked before anything else, so a caller without it gets 401 whatever the
        // method or action. For equal lengths, the comparison takes the same time wherever the
        // bytes differ, so timing does not show how much of a guess was right.
        if (presented is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), _token))
        {
            await JsonErrors.Write(context, StatusCodes.Status401Unauthorized, "Permission denied").ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsPost(request.Method))
        {
            await JsonErrors.Write(context, StatusCodes.Status400BadRequest, "Operator requests are POSTs").ConfigureAwait(false);
            return;
        }
        if (_controls is null)
        {
            await JsonErrors.Write(context, StatusCodes.Status503ServiceUnavailable, "No room to operate").ConfigureAwait(false);
            return;
        }

        // Everything after the prefix is the action, so "pause/now" or an empty rest matches no
        // case and ends in 404.
        var action = request.Path.Value![Prefix.Length..];
        JsonElement body = default;
        // Only these two actions read a body; one sent with pause or resume is ignored.
        if (action is "release" or "log")
        {
            try
            {
                using var document = await JsonDocument.ParseAsync(request.Body, cancellationToken: context.RequestAborted).ConfigureAwait(false);
                // Cloned because the document is disposed at the end of this block, while the
                // switch still needs the element.
                body = document.RootElement.Clone();
            }
            catch (JsonException)
            {
                await JsonErrors.Write(context, StatusCodes.Status400BadRequest, "The body is not valid JSON").ConfigureAwait(false);
                return;
            }
        }

        switch (action)
        {
            case "pause":
                _controls.Pause();
                break;
            case "resume":
                _controls.Resume();
                break;
            case "release" when TryBool(body, "released", out var released):
                _controls.SetRelease(released);
                break;
            // TryBool runs first and proves that the body is an object, which the lookup of "uid"
            // needs.
            case "log" when TryBool(body, "enabled", out var enabled) && body.TryGetProperty("uid", out var uid) && uid.TryGetInt64(out var uidValue):
                _controls.SetUserLog(uidValue, enabled);
                break;
            // Reached when a guard above was false: {"released": "true"} holds a string, not a
            // boolean, so it is answered 400 and no control is called.
            case "release" or "log":
                await JsonErrors.Write(context, StatusCodes.Status400BadRequest, "Missing or malformed fields").ConfigureAwait(false);
                return;
            default:
                await JsonErrors.Write(context, StatusCodes.Status404NotFound, "No such operator action").ConfigureAwait(false);
                return;
        }
        _logger.LogInformation("Operator action {Action}", action);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync("{\"ok\":true}", context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// False for a body that is not an object, a missing name or a value that is not a JSON
    /// boolean. The kinds are tested first because TryGetProperty and GetBoolean throw on the wrong
    /// one.
    /// </summary>
    private static bool TryBool(JsonElement body, string name, out bool value)
    {
        value = false;
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty(name, out var element)) return false;
        if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = element.GetBoolean();
        return true;
    }
}
