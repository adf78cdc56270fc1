using System.Globalization;
using Baize.Server.Hosting;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Desktop.Tests;

/// <summary>A game server on loopback, on free ports, for the window tests that sign in.</summary>
public class LoopbackServer : IAsyncLifetime
{
    private BaizeServerHost? _host;
    private string? _data;

    public Uri Address => _host!.BaseAddress;

    public BaizeServerHost Host => _host!;

    /// <summary>Settings a fixture adds to, or changes in, the server's defaults.</summary>
    protected virtual IEnumerable<KeyValuePair<string, string?>> ExtraSettings => [];

    public int RelayPort { get; private set; }

    public async Task InitializeAsync()
    {
        _data = Directory.CreateTempSubdirectory("baize-server-").FullName;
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
            }.Concat(ExtraSettings).ToDictionary(),
        });
        RelayPort = _host.Services.GetRequiredService<RelayServer>().Ports[0];
    }

    public async Task DisposeAsync()
    {
        if (_host is not null) await _host.DisposeAsync();
        if (_data is not null) Directory.Delete(_data, recursive: true);
    }
}

/// <summary>The login screens in the real program, typed into through its own scripted keyboard.</summary>
public sealed class LoginFormKeysTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static string Click(int frame, string at) => $"{frame}:press:{at};{frame + 1}:release:{at}";

    private Screenshot Run(string mouse, string keys, int frames)
    {
        var data = Directory.CreateTempSubdirectory("baize-login-").FullName;
        var path = Path.Combine(data, "shot.png");
        try
        {
            var run = DesktopProcess.Run(
                ["--server", server.Address.ToString(), "--mute", "--mouse", mouse, "--keys", keys, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", path],
                window: true, Timeout,
                new Dictionary<string, string> { ["BAIZE_DATA_DIR"] = data, ["BAIZE_RELAY_PORT"] = server.RelayPort.ToString(CultureInfo.InvariantCulture) });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            return Screenshot.Load(path);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The registration form filled with Tab between its fields and sent with Enter: had Tab not moved on,
    /// every text would land in the e-mail field and no account would be made. The menu that follows is
    /// checked as it must look.
    /// </summary>
    [Fact]
    public void Tab_and_enter_fill_and_send_the_registration_form_and_the_menu_opens()
    {
        var mouse = string.Join(';', Click(60, "640,450"), Click(70, "530,520"), Click(80, "640,230"));
        var keys = $"85:type:tab{Guid.NewGuid():N}@example.com;90:press:tab;95:type:secret123;100:press:tab;105:type:Annabel;110:press:enter";
        var shot = Run(mouse, keys, 300);

        static bool Red(Raylib_cs.Color c) => c.R > 150 && c.G < 80 && c.B < 80;
        static bool Green(Raylib_cs.Color c) => c.G > c.R + 60 && c.G > c.B + 40;
        static bool Blue(Raylib_cs.Color c) => c.B > c.R + 80;
        Assert.True(shot.Share(90, 25, 200, 55, Screenshot.IsIvory) > 0.05, "the player's name in the top bar");
        Assert.True(shot.Share(520, 300, 760, 330, Green) > 0.5, "Play online");
        Assert.True(shot.Share(520, 385, 760, 415, Blue) > 0.5, "Quick game");
        Assert.True(shot.Share(740, 635, 840, 665, Red) > 0.5, "Quit");
        Assert.True(shot.Share(440, 215, 840, 245, Screenshot.IsIvory) < 0.2, "no form left open");
        // The coin beside the balance is round: gold in its middle, the wooden pill in its box's corners.
        static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 120;
        Assert.True(shot.Share(1043, 33, 1057, 47, Gold) > 0.3, "the coin's face");
        Assert.True(shot.Share(1031, 21, 1035, 25, Gold) < 0.2, "the coin's box corner is not gold");
    }

    /// <summary>A held Backspace repeats until the field is empty (its grey placeholder shows); one press takes one character.</summary>
    [Theory]
    [InlineData("80:down:backspace;160:up:backspace", false)]
    [InlineData("80:press:backspace", true)]
    public void Backspace_held_down_repeats(string backspace, bool textLeft)
    {
        var mouse = string.Join(';', Click(60, "640,450"), Click(70, "640,250"));
        var shot = Run(mouse, "75:type:abcdefghijkl;" + backspace, 170);
        static bool Ink(Raylib_cs.Color c) => c.R < 90 && c.G < 90 && c.B < 90;
        var ink = shot.Share(440, 226, 840, 274, Ink);
        Assert.True(textLeft ? ink > 0.02 : ink < 0.002, $"dark text in the e-mail field: {ink:0.000}");
        Assert.True(shot.Share(440, 226, 840, 274, Screenshot.IsIvory) > 0.5, "the e-mail field is showing");
    }
}
