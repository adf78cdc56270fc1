using System.Text;
using Baize.Server.Tests.Support;

namespace Baize.Server.Tests.Content;

/// <summary>
/// One real server with its default content, for the tests that only read it. Beside the defaults it
/// holds what an operator might have dropped in by hand: a text file with a picture's name, and a
/// link named like a picture that points at the server's key file.
/// </summary>
public sealed class ContentServerFixture : IAsyncLifetime
{
    public const string NotAPicture = "notes.png";
    public const string Link = "link.png";

    private TestServer? _server;

    public TestServer Server => _server ?? throw new InvalidOperationException("Not started.");

    public string ContentFolder => Path.Combine(Server.Database.DataDirectory, "content");

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(TestStores.Sqlite);
        var avatars = Path.Combine(ContentFolder, "avatars");
        await File.WriteAllTextAsync(Path.Combine(avatars, NotAPicture), "not a picture", Encoding.UTF8);
        File.CreateSymbolicLink(Path.Combine(avatars, Link), Path.Combine(Server.Database.DataDirectory, "keys.json"));
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
