/*
 * Checks the pictures served under avatars/ and the commands posted under _operator/. The avatar
 * tests decode a served PNG with DecodeRgba, which verifies chunks through Crc32, and compare
 * painted pictures pixel by pixel. The operator tests post through OperateAsync, first against
 * RecordingControls, which notes what got through, then against a real RoomBackend, where the
 * effect is read from the engine and the tree. The operator token is given in the settings or made
 * by the server, and a user's token does not replace it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using LiveDice.Backend.Http;

namespace LiveDice.Backend.Tests.Http;

public sealed class AvatarAndOperatorTests
{
    [Fact]
    public async Task An_avatar_is_a_valid_png_of_its_own_for_each_id()
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.Client.GetAsync("avatars/bot-07.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var png = await response.Content.ReadAsByteArrayAsync();

        var pixels = DecodeRgba(png, out var width, out var height);
        Assert.Equal((AvatarPainter.Size, AvatarPainter.Size), (width, height));
        // A square photo, opaque to the corners: the game cuts the circle itself.
        Assert.Equal(255, pixels[3]);
        // Four bytes a pixel with alpha last: index 3 above is the top left corner, this one the
        // middle of the picture.
        Assert.Equal(255, pixels[((height / 2) * width + width / 2) * 4 + 3]);

        // Painting the same id again must give the same bytes, so nothing random or time-based may
        // enter the picture.
        Assert.Equal(png, AvatarPainter.Png("bot-07"));
        Assert.NotEqual(png, AvatarPainter.Png("bot-08"));

        foreach (var bad in new[] { "avatars/..%2Fsecret.png", "avatars/a.b.png", "avatars/bot-07.jpg" })
            Assert.Equal(HttpStatusCode.NotFound, (await f.Client.GetAsync(bad)).StatusCode);
    }

    [Fact]
    public void No_two_bots_share_a_picture_that_differs_only_in_a_few_pixels()
    {
        var pictures = Enumerable.Range(1, 20).Select(i => AvatarPainter.Paint($"bot-{i:D2}")).ToList();
        for (int a = 0; a < pictures.Count; a++)
        {
            for (int b = a + 1; b < pictures.Count; b++)
            {
                int differing = 0;
                for (int i = 0; i < pictures[a].Length; i += 4)
                {
                    // Adds the red, green and blue differences and leaves alpha out. The pixel
                    // counts only above 24, so 8 in each channel, 24 in sum, is still treated as
                    // alike.
                    int d = Math.Abs(pictures[a][i] - pictures[b][i]) + Math.Abs(pictures[a][i + 1] - pictures[b][i + 1]) + Math.Abs(pictures[a][i + 2] - pictures[b][i + 2]);
                    if (d > 24)
                        differing++;
                }
                // Length / 4 is the number of pixels, so more than a sixth of them must differ.
                // For a picture of 60 by 60 that is 3,600 / 6 = 600, and 601 would be the least to
                // pass.
                Assert.True(differing > pictures[a].Length / 4 / 6, $"bot-{a + 1:D2} and bot-{b + 1:D2} differ in only {differing} pixels");
            }
        }
    }

    /// <summary>Reads back our own PNGs: checks each chunk's CRC and inflates the pixels.</summary>
    private static byte[] DecodeRgba(byte[] png, out int width, out int height)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var offset = 8;
        width = height = 0;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined here and inflated together after the loop.
        using var idat = new MemoryStream();
        while (offset < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC. The
            // length counts the data alone, hence the step of 12 + length, while the CRC covers
            // type and data.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            Assert.Equal(Crc32(png.AsSpan(offset + 4, 4 + length)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 6, which is RGBA; the four bytes per pixel used
                // below depend on this pair.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            if (type == "IDAT") idat.Write(data);
            offset += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress)) zlib.CopyTo(inflated);
        var raw = inflated.ToArray();
        Assert.Equal((width * 4 + 1) * height, raw.Length);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // A row starts with a filter byte, which must be 0, no filter, because the copy takes
            // the bytes as they are. With a width of 2 a row is 9 bytes: row 1 starts at 9, its
            // pixels at 10, and they go to index 8.
            Assert.Equal(0, raw[y * (width * 4 + 1)]);
            Array.Copy(raw, y * (width * 4 + 1) + 1, pixels, y * width * 4, width * 4);
        }
        return pixels;
    }

    // Bit by bit, independent of the encoder's table.
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            // The mask is all ones when the low bit is 1 and zero otherwise, so the polynomial is
            // mixed in only when a 1 is shifted out.
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    /// <summary>
    /// Keeps the calls in order as text. A bool prints as True or False, which is why the expected
    /// entries read "release True" and "log 101 True".
    /// </summary>
    private sealed class RecordingControls : IOperatorControls
    {
        public List<string> Calls { get; } = [];
        public void Pause() => Calls.Add("pause");
        public void Resume() => Calls.Add("resume");
        public void SetRelease(bool released) => Calls.Add("release " + released);
        public void SetUserLog(long uid, bool enabled) => Calls.Add($"log {uid} {enabled}");
    }

    private static async Task<HttpStatusCode> OperateAsync(HttpClient client, string action, string? token, string? body = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "_operator/" + action);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task The_operator_pauses_resumes_and_switches_with_their_own_token_only()
    {
        var controls = new RecordingControls();
        await using var f = await ServerFixture.StartAsync(new HttpServerSettings { OperatorToken = "op-setting-token-0123456789" }, controls);
        Assert.False(f.Server.OperatorTokenGenerated);
        var op = f.Server.OperatorToken;

        Assert.Equal(HttpStatusCode.Unauthorized, await OperateAsync(f.Client, "pause", null));
        Assert.Equal(HttpStatusCode.Unauthorized, await OperateAsync(f.Client, "pause", f.AliceToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await OperateAsync(f.Client, "pause", op + "x"));
        Assert.Empty(controls.Calls);

        Assert.Equal(HttpStatusCode.OK, await OperateAsync(f.Client, "pause", op));
        Assert.Equal(HttpStatusCode.OK, await OperateAsync(f.Client, "resume", op));
        Assert.Equal(HttpStatusCode.OK, await OperateAsync(f.Client, "release", op, """{"released":true}"""));
        Assert.Equal(HttpStatusCode.OK, await OperateAsync(f.Client, "log", op, """{"uid":101,"enabled":true}"""));
        Assert.Equal(HttpStatusCode.BadRequest, await OperateAsync(f.Client, "release", op, """{"released":"yes"}"""));
        Assert.Equal(HttpStatusCode.BadRequest, await OperateAsync(f.Client, "log", op, """{"enabled":true}"""));
        Assert.Equal(HttpStatusCode.NotFound, await OperateAsync(f.Client, "reboot", op));
        // Holds the four accepted commands and nothing else, so the refused tokens, the badly
        // typed or incomplete bodies and the unknown action did not reach the controls.
        Assert.Equal(["pause", "resume", "release True", "log 101 True"], controls.Calls);
    }

    [Fact]
    public async Task On_a_room_backend_the_switches_reach_the_rounds_and_the_tree()
    {
        using var backend = RoomBackend.Create(new BackendOptions { TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), BotCount = 0 });
        await using var server = RealtimeHttpServer.ForBackend(backend, new HttpServerSettings { OperatorToken = "operator-token-for-this-test" });
        await server.StartAsync();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        const string op = "operator-token-for-this-test";

        Assert.Equal(HttpStatusCode.OK, await OperateAsync(client, "pause", op));
        Assert.True(backend.Engine.IsPaused);
        Assert.Equal(HttpStatusCode.OK, await OperateAsync(client, "resume", op));
        Assert.False(backend.Engine.IsPaused);
        Assert.Equal(HttpStatusCode.OK, await OperateAsync(client, "release", op, """{"released":false}"""));
        Assert.False(backend.Tree.Get("livestream/roomGame/state/isRelease")!.AsBoolean);
        // Nobody has joined and there are no bots, so the switch can be set for a uid without a
        // player.
        Assert.Equal(HttpStatusCode.OK, await OperateAsync(client, "log", op, """{"uid":42,"enabled":true}"""));
        Assert.True(backend.Engine.IsLogSwitchOn(42));
    }

    /// <summary>
    /// With no token in the settings the server makes one of at least 32 characters. Two servers
    /// must differ, or the token of one would open the other.
    /// </summary>
    [Fact]
    public async Task Without_a_setting_each_server_makes_its_own_operator_token()
    {
        await using var a = await ServerFixture.StartAsync();
        await using var b = await ServerFixture.StartAsync();
        Assert.True(a.Server.OperatorTokenGenerated);
        Assert.True(a.Server.OperatorToken.Length >= 32);
        Assert.NotEqual(a.Server.OperatorToken, b.Server.OperatorToken);
    }
}
