/*
 * Follows content from the server's data folder to a player's cache, over real HTTP and through
 * the game's ContentClient. Both tests change stored data, one the title data and the other the
 * pictures, so each starts its own SQLite server instead of sharing one. The operator commands run
 * inside the test process on the data directory of the server that is still running. What they
 * change must therefore show in the next answers without a restart.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Baize.Net.Content;
using Baize.Server.Content;
using Baize.Server.Hosting;
using Baize.Server.Tests.Support;

namespace Baize.Server.Tests.Content;

public sealed class ContentTests
{
    /// <summary>
    /// Only the first test passes this setting, since it reads the content address from the title
    /// data; the other builds the address itself.
    /// </summary>
    private static readonly Dictionary<string, string?> _published = new() { ["Content:PublishTitleData"] = "true" };

    [Fact]
    public async Task A_fresh_server_serves_its_default_content_with_caching_headers()
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite, _published);
        var player = server.NewClient();
        Assert.True((await player.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Succeeded);
        var contentBase = new Uri(server.BaseAddress, "content").ToString();
        var title = (await player.GetTitleDataAsync()).Value;
        // The published address has no trailing slash, so every path appended to it below starts
        // with one.
        Assert.Equal(contentBase, title[ContentTitleDefaults.BackgroundUrlKey]);
        Assert.Equal("Yes", title[ContentTitleDefaults.ModeKey]);

        using (var list = await server.Http.GetAsync(contentBase + "/avatars/list.json"))
        {
            Assert.Equal(HttpStatusCode.OK, list.StatusCode);
            Assert.Equal("application/json", list.Content.Headers.ContentType?.MediaType);
            // With no-cache a client may store the list but must ask again before using it, and
            // the ETag keeps that question cheap. The pictures below may be reused for an hour
            // without asking.
            Assert.True(list.Headers.CacheControl?.NoCache);
            Assert.NotNull(list.Headers.ETag);
            using var json = JsonDocument.Parse(await list.Content.ReadAsStringAsync());
            Assert.Equal(DefaultContent.AvatarNames, json.RootElement.GetProperty("files").EnumerateArray().Select(f => f.GetString()));
        }

        // The two backgrounds are addressed without an extension, so the content type has to come
        // from the header.
        foreach (var (path, side) in new[] { ("/login", (1280, 720)), ("/menu", (1280, 720)), ("/avatars/blue.png", (128, 128)) })
        {
            using var picture = await server.Http.GetAsync(contentBase + path);
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            Assert.Equal("nosniff", picture.Headers.GetValues("X-Content-Type-Options").Single());
            Assert.Equal(TimeSpan.FromHours(1), picture.Headers.CacheControl?.MaxAge);
            Assert.True(picture.Headers.CacheControl?.Public);
            var check = PngCheck.Inspect(await picture.Content.ReadAsByteArrayAsync(), PngLimits.Default);
            Assert.Equal((true, side), (check.IsPicture, (check.Width, check.Height)));

            // The tag and the date are sent in separate requests because If-None-Match takes
            // precedence when both are present, and the date check would go untested.
            using var byTag = new HttpRequestMessage(HttpMethod.Get, contentBase + path);
            byTag.Headers.IfNoneMatch.Add(picture.Headers.ETag!);
            using var notModified = await server.Http.SendAsync(byTag);
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

            using var byDate = new HttpRequestMessage(HttpMethod.Get, contentBase + path);
            // HTTP dates carry whole seconds, so a file time with a fraction must not count as
            // newer than the date the server itself sent.
            byDate.Headers.IfModifiedSince = picture.Content.Headers.LastModified;
            using var sameDate = await server.Http.SendAsync(byDate);
            Assert.Equal(HttpStatusCode.NotModified, sameDate.StatusCode);
        }

        // The game's side: the list, an avatar and a background land in its cache folder, checked.
        using var scratch = new ScratchFolder();
        var client = new ContentClient(server.Http, server.BaseAddress);
        var names = await client.GetAvatarListAsync(title[ContentTitleDefaults.BackgroundUrlKey]);
        Assert.Equal(DefaultContent.AvatarNames, names.Value);
        // Sub only builds the path, so the client has to create the Avatars folder itself.
        var saved = await client.DownloadAvatarAsync(contentBase, "red.png", scratch.Sub("Avatars"));
        Assert.Equal(Path.Combine(scratch.Path, "Avatars", "red.png"), saved.Value);
        var login = await client.DownloadBackgroundAsync(contentBase, ContentClient.LoginBackground, scratch.Path, "Modelogin.png");
        Assert.Equal(Path.Combine(scratch.Path, "Modelogin.png"), login.Value);
        Assert.Equal(
            await File.ReadAllBytesAsync(Path.Combine(server.Database.DataDirectory, "content", "login.png")),
            await File.ReadAllBytesAsync(login.Value!));

        // An operator who hosts the content elsewhere sets the key; players then read theirs.
        var overrides = new Dictionary<string, string?> { ["Server:DataDirectory"] = server.Database.DataDirectory };
        // The player's existing session is used again afterwards, so the new value must reach
        // someone who is already logged in.
        Assert.Equal(0, await TitleDataCommand.RunAsync(["set", "BackgroundUrl", "https://cdn.example.com/baize"], new StringWriter(), new StringWriter(), overrides));
        Assert.Equal("https://cdn.example.com/baize", (await player.GetTitleDataAsync()).Value[ContentTitleDefaults.BackgroundUrlKey]);
    }

    [Fact]
    public async Task A_picture_added_by_command_is_listed_and_downloaded()
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);
        using var scratch = new ScratchFolder();
        var data = "--Server:DataDirectory=" + server.Database.DataDirectory;
        // Different seeds and sizes make the two pictures distinguishable, so serving the wrong
        // one fails the byte comparisons at the end.
        var chalk = ContentPictures.Noise(40, 40, seed: 1);
        var felt = ContentPictures.Noise(64, 36, seed: 2);
        var output = new StringWriter();
        var errors = new StringWriter();

        // Without --as the picture keeps its file name, and with it the source name is ignored, as
        // "anything.png" shows. The name login.png makes the third one a background, which takes
        // the place of the default.
        Assert.Equal(0, await ContentCommand.RunAsync(["add", scratch.Write("chalk.png", chalk), data], output, errors));
        Assert.Equal(0, await ContentCommand.RunAsync(["add", scratch.Write("anything.png", chalk), "--as", "chalk_2-b.png", data], output, errors));
        Assert.Equal(0, await ContentCommand.RunAsync(["add", scratch.Write("felt.png", felt), "--as", "login.png", data], output, errors));
        Assert.Equal("", errors.ToString());
        Assert.Equal("avatar chalk.png added\navatar chalk_2-b.png added\nbackground login.png added\n", output.ToString().ReplaceLineEndings("\n"));

        var listed = new StringWriter();
        Assert.Equal(0, await ContentCommand.RunAsync(["list", data], listed, errors));
        // The last line break is trimmed first, or Split would yield an empty entry at the end and
        // shift the index from the end used below.
        var lines = listed.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal($"background\tlogin.png\t{felt.Length}", lines[0]);
        Assert.StartsWith("background\tmenu.png\t", lines[1], StringComparison.Ordinal);
        // Each line holds kind, name and byte length, separated by tabs. The first two lines are
        // the backgrounds, so the avatars start at index 2, with the defaults ahead of the added
        // ones.
        Assert.Equal([.. DefaultContent.AvatarNames, "chalk.png", "chalk_2-b.png"], lines[2..].Select(l => l.Split('\t')[1]));
        Assert.Equal($"avatar\tchalk.png\t{chalk.Length}", lines[^2]);

        var contentBase = new Uri(server.BaseAddress, "content").ToString();
        var client = new ContentClient(server.Http, server.BaseAddress);
        // The list over HTTP must give the same names in the same order as the command, since the
        // comparison is by position.
        Assert.Equal([.. DefaultContent.AvatarNames, "chalk.png", "chalk_2-b.png"], (await client.GetAvatarListAsync(contentBase)).Value);
        var cache = scratch.Sub("cache");
        foreach (var name in new[] { "chalk.png", "chalk_2-b.png" })
        {
            var saved = await client.DownloadAvatarAsync(contentBase, name, cache);
            Assert.True(saved.Succeeded, saved.Message);
            Assert.Equal(chalk, await File.ReadAllBytesAsync(saved.Value!));
        }

        // HttpClient keeps no cache of its own, so the one-hour lifetime of pictures cannot hide
        // the replaced background here.
        Assert.Equal(felt, await server.Http.GetByteArrayAsync(contentBase + "/login"));
    }
}
