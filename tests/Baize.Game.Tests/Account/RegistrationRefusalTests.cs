/*
 * Registers through the dialog against a server with a stricter password rule than the dialog's
 * own, and checks what the player is shown. StrictServer adds that rule to the shared fixture, and
 * the theory runs one refused and one accepted password through the same steps. The accepted case
 * ends in the menu; the refused one must name the field and leave no session.
 */
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.UI;
using Baize.Game.Tests.Support;

namespace Baize.Game.Tests.Account;

/// <summary>Registration input the dialog accepts but the real server refuses: the player is told which field and why.</summary>
public sealed class RegistrationRefusalTests : IClassFixture<RegistrationRefusalTests.StrictServer>
{
    /// <summary>A server whose passwords must be longer than the dialog asks for.</summary>
    public sealed class StrictServer : GameServerFixture
    {
        /// <summary>
        /// "short-pw" has 8 characters, so it passes the dialog and fails here; "long-enough-pw"
        /// has 14 and passes both.
        /// </summary>
        protected override IEnumerable<KeyValuePair<string, string?>> ExtraSettings => [new("Backend:MinPasswordLength", "10")];
    }

    private readonly StrictServer _server;
    private readonly LoopbackRelay _relay = new();

    public RegistrationRefusalTests(StrictServer server) => _server = server;

    [Theory]
    [InlineData("short-pw", "Password must have 10 to 128 characters")]
    [InlineData("long-enough-pw", null)]
    public void The_servers_refusal_names_the_field_and_its_rule(string password, string? message)
    {
        using var game = new GameInstance("refused-" + password, _server.NewBackend(), _relay.CreateClient());
        game.Start();
        game.World.Tick(1f / 60f);
        // The chain stops at the first step that fails, and the random address keeps runs from
        // colliding on one account.
        Assert.True(game.World.Run(() =>
            Ui.Press(game.World, "EmailLoginButton")
            && Ui.Press(game.World, "ShowRegisterButton")
            && Ui.Type(game.World, "RegisterEmailInput", "strict" + Guid.NewGuid().ToString("N")[..10] + "@example.com")
            && Ui.Type(game.World, "RegisterPasswordInput", password)
            && Ui.Type(game.World, "RegisterNicknameInput", "Strict Sam")
            && Ui.Press(game.World, "RegisterButton")));
        if (message is null)
        {
            GameInstance.RunUntil(() => game.Scene == "Menu", 20, game);
            return;
        }
        GameInstance.RunUntil(() => game.Get(() => Ui.Find<Text>(game.World, "InvalidInputLabel")?.Content) is { Length: > 0 }, 5, game);
        Assert.Equal(message, game.Get(() => Ui.Find<Text>(game.World, "InvalidInputLabel")!.Content));
        // A refusal is an answer from the server, so it must not be shown as a lost connection.
        Assert.Null(game.Get(() => Ui.Find<Panel>(game.World, "ConnectionLostDialog")));
        Assert.False(game.Manager.Backend.HasSession);
    }
}
