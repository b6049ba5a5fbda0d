using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LiveDice.Desktop.Composition;

/// <summary>
/// The user record the host hands to the game's ReceiveParameter. It carries the sign-in token, so
/// it is never logged.
/// </summary>
internal static class HostUserJson
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A record without <paramref name="balance"/> leaves out "totalIcoin": the game then waits for the ledger's.</summary>
    public static string Write(string facebookId, string name, string avatar, long uid, string token, long? balance)
    {
        var record = new JsonObject
        {
            ["userId"] = facebookId,
            ["name"] = name,
            ["facebookId"] = facebookId,
            ["profileImageLink"] = avatar,
            ["gender"] = null,
            ["uid"] = uid,
            ["level"] = 1,
            ["firebaseToken"] = token,
            ["isRoomGame"] = false,
        };
        if (balance is { } known)
            record["totalIcoin"] = known;
        return record.ToJsonString(Relaxed);
    }
}
