/*
 * Turns tree values and deltas into server-sent events whose data is already UTF-8 JSON, leaving
 * only the framing to the stream that sends them. Put and Of pair a path with its data through
 * Data, while the other events carry a bare JSON value.
 */
using System.Buffers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>The events of the streaming protocol, each encoded once and shared by every client that gets it.</summary>
internal static class SseFrames
{
    public static readonly SseItem<byte[]> KeepAlive = new("null"u8.ToArray(), "keep-alive");

    public static SseItem<byte[]> Put(string path, TreeValue? data) => Data("put", path, TreeValue.ToJson(data));

    public static SseItem<byte[]> Of(TreeDelta delta) =>
        Data(delta.Kind == TreeDeltaKind.Put ? "put" : "patch", delta.Path, delta.DataJson());

    public static SseItem<byte[]> Cancel(string reason) => new(JsonSerializer.SerializeToUtf8Bytes(reason), "cancel");

    public static SseItem<byte[]> AuthRevoked() => new(JsonSerializer.SerializeToUtf8Bytes("credential is no longer valid"), "auth_revoked");

    private static SseItem<byte[]> Data(string type, string path, string dataJson)
    {
        // Only the path is escaped here; dataJson is inserted as it stands, so it must already be
        // valid JSON.
        var text = "{\"path\":" + JsonSerializer.Serialize(path) + ",\"data\":" + dataJson + "}";
        return new SseItem<byte[]>(Encoding.UTF8.GetBytes(text), type);
    }

    public static void Write(SseItem<byte[]> item, IBufferWriter<byte> writer) => writer.Write(item.Data);
}
