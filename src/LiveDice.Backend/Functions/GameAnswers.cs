using System.Text.Json;
using System.Text.Json.Nodes;

namespace LiveDice.Backend.Functions;

/// <summary>The game's answers travel as JSON texts holding its answer records.</summary>
public static class GameAnswers
{
    public const string Ok = "OK";
    public const string Failed = "FAILED";

    /// <summary>The JSON text of a status answer: {"status", "message"} plus extra members.</summary>
    public static JsonNode Status(string status, string message, params (string Key, JsonNode? Value)[] extra)
    {
        var record = new JsonObject { ["status"] = status, ["message"] = message };
        foreach (var (key, value) in extra) record[key] = value;
        return JsonValue.Create(record.ToJsonString(new JsonSerializerOptions { Encoder = Tree.JsonEncoding.Relaxed }))!;
    }

    public static JsonNode Refused(string message) => Status(Failed, message);

    /// <summary>The clock answer, a TimeResponse: {"status":"OK","currentTime":ms}.</summary>
    public static JsonNode Time(long nowMs) =>
        JsonValue.Create(new JsonObject { ["status"] = Ok, ["currentTime"] = nowMs }.ToJsonString())!;
}
