using LiveDice.Backend.Diagnostics;

namespace LiveDice.Backend.Tests.Diagnostics;

public sealed class UploadedLogFilesTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("livedice-uploaded-logs-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Each_user_has_a_file_of_their_lines_with_tokens_hidden()
    {
        var files = new UploadedLogFiles(_data);
        const string token = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJmYi0xIn0.c2lnbmF0dXJlLW9mLXRoZS10b2tlbg";
        files.Write(7, """{"message":"joined","level":"Info"}""");
        files.Write(7, $$"""{"message":"token {{token}} refreshed\nsecond line"}""");
        files.Write(8, """{"message":"other user"}""");

        var lines = File.ReadAllLines(files.PathOf(7));
        Assert.Equal(2, lines.Length);
        Assert.Contains("joined", lines[0], StringComparison.Ordinal);
        Assert.Contains("[hidden] refreshed", lines[1], StringComparison.Ordinal);
        Assert.DoesNotContain(token[^16..], File.ReadAllText(files.PathOf(7)), StringComparison.Ordinal);
        Assert.Single(File.ReadAllLines(files.PathOf(8)));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(files.PathOf(7)));
    }

    [Fact]
    public void A_full_file_is_rotated_and_only_the_newest_ones_are_kept()
    {
        var files = new UploadedLogFiles(_data, maxBytes: 100, kept: 2);
        for (var i = 0; i < 10; i++) files.Write(1, $"line {i} " + string.Concat(Enumerable.Repeat("word ", 8)));
        var path = files.PathOf(1);
        Assert.Equal(["line 8", "line 9"], File.ReadAllLines(path).Select(l => l[..6]));
        Assert.Equal(["line 6", "line 7"], File.ReadAllLines(path + ".1").Select(l => l[..6]));
        Assert.Equal(["line 4", "line 5"], File.ReadAllLines(path + ".2").Select(l => l[..6]));
        Assert.False(File.Exists(path + ".3"));
    }
}
