/*
 * Checks what the content side turns away, all against one running server that xUnit creates once
 * and shares through the fixture. The first theory requests paths that lead outside the served
 * files or name none of them, and expects an error status. The other two turn a named kind of bad
 * input into a real call, either the add command or a ContentClient download, then check both the
 * reported failure and the disk. Because the server is shared, a test that left a file in its data
 * folder would disturb the others, so inputs and caches live in a ScratchFolder of the test's own.
 */
using System.Net;
using System.Security.Cryptography;
using Baize.Net.Content;
using Baize.Server.Content;

namespace Baize.Server.Tests.Content;

/// <summary>What the content face refuses: requests outside its files, bad adds, unsafe downloads. Nothing refused writes anything.</summary>
public sealed class ContentFixtureTests : IClassFixture<ContentServerFixture>
{
    private readonly ContentServerFixture _fixture;

    public ContentFixtureTests(ContentServerFixture fixture) => _fixture = fixture;

    /// <summary>
    /// The slashes stay percent-encoded because a plain "../" would be collapsed by Uri before
    /// sending, and the server would never see it. The plain names matter too: a background is
    /// served as content/login without its extension, and blue.png exists only in lower case.
    /// </summary>
    [Theory]
    [InlineData("content/avatars/..%2F..%2Fkeys.json")]
    [InlineData("content/..%2Fkeys.json")]
    [InlineData("content/avatars/%2e%2e%2f%2e%2e%2fkeys.json")]
    [InlineData("content/avatars/..%5C..%5Ckeys.json")]
    [InlineData("content/")]
    [InlineData("content/avatars/")]
    [InlineData("content/login.png")]
    [InlineData("content/avatars/BLUE.PNG")]
    [InlineData("content/avatars/blue.png%00.json", HttpStatusCode.BadRequest)]
    [InlineData("content/avatars/" + ContentServerFixture.Link)]
    [InlineData("content/keys.json")]
    public async Task Only_the_content_files_are_reachable(string path, HttpStatusCode status = HttpStatusCode.NotFound)
    {
        using var response = await _fixture.Server.Http.GetAsync(new Uri(_fixture.Server.BaseAddress + path));

        Assert.Equal(status, response.StatusCode);
    }

    /// <summary>
    /// Each string must match an arm of the switch in the test below; one without an arm ends in
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> RefusedAdds => new()
    {
        "name with a path",
        "name with a folder",
        "absolute name",
        "unsafe file name",
        "oversized file",
        "too many pixels",
        "not a picture",
        "damaged picture",
    };

    [Theory]
    [MemberData(nameof(RefusedAdds))]
    public async Task A_refused_add_writes_nothing(string kind)
    {
        using var scratch = new ScratchFolder();
        // Path.Combine returns a rooted second argument unchanged, so an absolute name that was
        // let through would be written exactly here.
        var outside = Path.Combine(scratch.Path, "outside.png");
        var picture = ContentPictures.Noise(48, 48);
        // Each arm spoils one thing about a 48 by 48 noise picture. Its 9216 raw bytes hardly
        // compress, so it exceeds the 2048-byte limit, and its side of 48 exceeds 32. Cutting 30
        // bytes removes the 12-byte IEND chunk and 18 bytes before it.
        var (file, args, extra) = kind switch
        {
            "name with a path" => (scratch.Write("good.png", picture), new[] { "--as", "../../evil.png" }, (string?)null),
            "name with a folder" => (scratch.Write("good.png", picture), ["--as", "avatars/evil.png"], null),
            "absolute name" => (scratch.Write("good.png", picture), ["--as", outside], null),
            "unsafe file name" => (scratch.Write("my avatar.png", picture), [], null),
            "oversized file" => (scratch.Write("big.png", picture), [], "--Content:MaxPictureBytes=2048"),
            "too many pixels" => (scratch.Write("wide.png", picture), [], "--Content:MaxPictureSide=32"),
            "not a picture" => (scratch.Write("text.png", "hello"u8.ToArray()), [], null),
            "damaged picture" => (scratch.Write("cut.png", picture[..^30]), [], null),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        // The refusal is tried on the running server's folder and on one that does not exist yet.
        // Snapshot gives an empty map for a missing folder, so the second round demands that
        // nothing but database files appears there.
        foreach (var dataDirectory in new[] { _fixture.Server.Database.DataDirectory, scratch.Sub("fresh") })
        {
            var before = Snapshot(dataDirectory);
            var output = new StringWriter();
            var errors = new StringWriter();
            string[] command = ["add", file, .. args, "--Server:DataDirectory=" + dataDirectory, .. extra is null ? Array.Empty<string>() : [extra]];

            Assert.Equal(1, await ContentCommand.RunAsync(command, output, errors));

            Assert.Equal("", output.ToString());
            Assert.NotEqual("", errors.ToString());
            Assert.Equal(before, Snapshot(dataDirectory));
            Assert.False(File.Exists(outside));
            // From content/avatars, "../../evil.png" climbs two levels and would land directly in
            // the data folder.
            Assert.False(File.Exists(Path.Combine(dataDirectory, "evil.png")));
        }
    }

    [Theory]
    [InlineData("https host not the server's")]
    [InlineData("http host not the server's")]
    [InlineData("query in the address")]
    [InlineData("name with a path")]
    [InlineData("name with a folder")]
    [InlineData("oversized picture")]
    [InlineData("not a picture")]
    [InlineData("background saved under a path")]
    public async Task A_refused_download_writes_nothing(string kind)
    {
        using var scratch = new ScratchFolder();
        var cache = scratch.Sub("cache");
        // The count tells a refusal made before any request from one made after looking at the
        // answer.
        var counting = new CountingHandler();
        using var http = new HttpClient(counting);
        var server = _fixture.Server.BaseAddress;
        var ours = new Uri(server, "content").ToString();
        var client = new ContentClient(http, server, kind == "oversized picture" ? new ContentClientOptions { Pictures = new PngLimits(1024, 4096) } : null);

        // A bad address or name must be refused with 0 requests, while bad content costs 1 because
        // the bytes have to arrive first. With "?to=" at the end of the base, an appended
        // "/avatars/blue.png" would become part of the query instead of the path.
        var (result, requests, error) = kind switch
        {
            "https host not the server's" => (await client.DownloadAvatarAsync("https://content.example/content", "blue.png", cache), 0, ContentError.AddressRefused),
            "http host not the server's" => (await client.DownloadAvatarAsync("http://content.example/content", "blue.png", cache), 0, ContentError.AddressRefused),
            "query in the address" => (await client.DownloadAvatarAsync(ours + "?to=", "blue.png", cache), 0, ContentError.AddressRefused),
            "name with a path" => (await client.DownloadAvatarAsync(ours, "../keys.json", cache), 0, ContentError.NameRefused),
            "name with a folder" => (await client.DownloadAvatarAsync(ours, "sub/blue.png", cache), 0, ContentError.NameRefused),
            "oversized picture" => (await client.DownloadAvatarAsync(ours, "blue.png", cache), 1, ContentError.TooLarge),
            "not a picture" => (await client.DownloadAvatarAsync(ours, ContentServerFixture.NotAPicture, cache), 1, ContentError.NotContent),
            "background saved under a path" => (await client.DownloadBackgroundAsync(ours, ContentClient.LoginBackground, cache, "../Modelogin.png"), 0, ContentError.NameRefused),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        Assert.Equal(error, result.Error);
        Assert.Null(result.Value);
        Assert.Equal(requests, counting.Requests);
        // The whole scratch folder is searched, not just the cache, because "../Modelogin.png"
        // would land beside the cache. The cache folder itself may have been created, but it must
        // be empty.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(scratch.Path, "*", SearchOption.AllDirectories), p => p != cache);
        Assert.True(!Directory.Exists(cache) || !Directory.EnumerateFileSystemEntries(cache).Any());
    }

    // Every file under the folder, with a hash of its bytes; the database's own files change as it runs.
    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return files;
        }

        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(folder, path);
            // The name is relative to the folder, so this skips only top-level entries such as
            // baize.db and files that share its prefix.
            if (name.StartsWith("baize.db", StringComparison.Ordinal))
            {
                continue;
            }

            var info = new FileInfo(path);
            // Folders are sorted out first because they have no bytes to read. A link is recorded
            // by its target instead of being followed, so a replaced or redirected link shows up
            // as a change.
            files[name] = info.Attributes.HasFlag(FileAttributes.Directory) ? "folder"
                : info.LinkTarget is not null ? "link " + info.LinkTarget
                : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }

        return files;
    }
}
