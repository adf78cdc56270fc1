using System.Globalization;
using Baize.Server.Backend.TitleData;
using Baize.Server.Hosting;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Desktop.Tests;

/// <summary>A loopback server with its default content, whose title data a test may set.</summary>
public sealed class ContentServer : IAsyncLifetime
{
    private BaizeServerHost? _host;
    private string? _data;

    public Uri Address => _host!.BaseAddress;

    public int RelayPort { get; private set; }

    public TitleDataStore TitleData => _host!.Services.GetRequiredService<TitleDataStore>();

    public async Task InitializeAsync()
    {
        _data = Directory.CreateTempSubdirectory("baize-content-server-").FullName;
        _host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Server:ListenAddress"] = "127.0.0.1",
                ["Server:Port"] = "0",
                ["Server:DataDirectory"] = _data,
                ["Relay:BindAddress"] = "127.0.0.1",
                ["Relay:Port"] = "0",
                ["Logging:LogLevel:Default"] = "Warning",
            },
        });
        RelayPort = _host.Services.GetRequiredService<RelayServer>().Ports[0];
    }

    public async Task DisposeAsync()
    {
        if (_host is not null) await _host.DisposeAsync();
        if (_data is not null) Directory.Delete(_data, recursive: true);
    }
}

/// <summary>The downloaded backgrounds and avatars, and the update notice, in the real program's window.</summary>
public sealed class ContentScreenTests(ContentServer server) : IClassFixture<ContentServer>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // Window pixels: the guest button, the menu's avatar badge, the picker's first avatar.
    private const string GuestButton = "640,350";
    private const string AvatarBadge = "55,40";
    private const string FirstAvatar = "390,215";

    private static string Click(int frame, string at) => $"{frame}:press:{at};{frame + 1}:release:{at}";

    private static Screenshot Run(IEnumerable<string> args, string name, IReadOnlyDictionary<string, string>? environment = null)
    {
        var data = Directory.CreateTempSubdirectory("baize-content-").FullName;
        var path = Path.Combine(data, name + ".png");
        try
        {
            var env = new Dictionary<string, string>(environment ?? new Dictionary<string, string>()) { ["BAIZE_DATA_DIR"] = data };
            var run = DesktopProcess.Run([.. args, "--mute", "--screenshot", path], window: true, Timeout, env);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            if (Environment.GetEnvironmentVariable("BAIZE_KEEP_SCREENSHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
            return Screenshot.Load(path);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private Screenshot SignedIn(string mouse, int frames, string name, Dictionary<string, string>? environment = null)
    {
        var env = environment ?? [];
        env["BAIZE_RELAY_PORT"] = server.RelayPort.ToString(CultureInfo.InvariantCulture);
        return Run(["--server", server.Address.ToString(), "--mouse", mouse, "--frames", frames.ToString(CultureInfo.InvariantCulture)], name, env);
    }

    // The server's default avatars: yellow first in the list, red for the stand-in opponent.
    private static bool Yellow(Raylib_cs.Color c) => c.R > 180 && c.G > 130 && c.B < 80;

    private static bool Red(Raylib_cs.Color c) => c.R > 150 && c.G < 70 && c.B < 70;

    /// <summary>
    /// Signed in as a guest, the menu shows the server's menu background (felt green where the built-in
    /// backdrop is plain night blue) and, once chosen in the picker, the player's avatar on the badge.
    /// </summary>
    [Fact]
    public void The_menu_shows_the_downloaded_background_and_the_chosen_avatar()
    {
        var shot = SignedIn(string.Join(';', Click(60, GuestButton), Click(260, AvatarBadge), Click(300, FirstAvatar)), 420, "menu-content");
        static bool Felt(Raylib_cs.Color c) => c.G > c.R + 25 && c.G > c.B + 10;
        Assert.True(shot.Share(20, 150, 300, 250, Felt) > 0.5, "the felt background beside the menu");
        Assert.True(shot.Share(27, 30, 37, 50, Yellow) > 0.5, "the chosen yellow avatar on the badge");
        Assert.True(shot.Share(440, 215, 840, 245, Screenshot.IsIvory) < 0.2, "the picker closed after the choice");
    }

    /// <summary>The versus screen shows both players' avatars: this player's and the opponent's once the reel stopped.</summary>
    [Fact]
    public void The_versus_screen_shows_both_avatars()
    {
        var shot = Run(["--scene", "VersusFound", "--frames", "400"], "versus-avatars");
        Assert.True(shot.Share(205, 250, 240, 330, Yellow) > 0.4, "this player's yellow avatar");
        Assert.True(shot.Share(930, 260, 1030, 330, Red) > 0.3, "the opponent's red avatar");
    }

    /// <summary>Title data naming a later version than the build's shows the notice, with its update button for an allowed https link.</summary>
    [Fact]
    public async Task A_later_version_in_title_data_shows_the_update_notice()
    {
        await server.TitleData.SetAsync("CurrentVersion", "99.0.0");
        await server.TitleData.SetAsync("UpdateUrl", "https://updates.example.com/baize");
        try
        {
            var shot = SignedIn(Click(60, GuestButton), 300, "update-notice", new() { ["BAIZE_LINK_HOSTS"] = "updates.example.com" });
            static bool Green(Raylib_cs.Color c) => c.G > c.R + 60 && c.G > c.B + 40;
            static bool Grey(Raylib_cs.Color c) => Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 30 && c.R is > 60 and < 150;
            Assert.True(shot.Share(420, 315, 660, 325, Screenshot.IsIvory) > 0.05, "the notice's text");
            Assert.True(shot.Share(420, 455, 600, 485, Green) > 0.5, "the update button");
            Assert.True(shot.Share(680, 455, 860, 485, Grey) > 0.5, "the close button");
        }
        finally
        {
            await server.TitleData.RemoveAsync("CurrentVersion");
            await server.TitleData.RemoveAsync("UpdateUrl");
        }
    }
}
