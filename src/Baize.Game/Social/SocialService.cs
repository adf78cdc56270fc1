/*
 * Keeps the friends lists and statuses up to date and carries an invitation from challenge to
 * shared room. Subscribe connects it to chat, room and scene events; a chat subscription publishes
 * the own status and starts a refresh, and Changed tells the panel to redraw. For an invitation,
 * the inviter's TryChallengeAt stores _outgoing and sends the message; the invited player's side
 * holds it in _incoming until the dialog is answered, then in _accepted until the room is joined.
 * Only then is the accept sent, and the inviter joins that room by name. Each incoming message is
 * checked against these three fields and against the sender's id before it changes anything.
 */
using System.Collections;
using System.Globalization;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Chat;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.Table;
using static Baize.Game.Account.BackendRequests;

namespace Baize.Game.Social;

/// <summary>
/// Friends and invitations over the chat session: the friends lists read from the backend, the
/// friends' statuses, the own status, friend requests, and the invitation exchange that brings two
/// players into the private room named after them. The chat service names every sender itself; names
/// shown are read from the backend by that id, and a table and stake only ever come from the catalogue.
/// </summary>
public sealed class SocialService
{
    /// <summary>A private text with no fields: "your friends lists changed, read them again".</summary>
    public const string FriendsChangedMessage = "FRIEND_REQUEST";

    /// <summary>How long a sent invitation waits for its answer.</summary>
    public const float InvitationLifetimeSeconds = 120f;

    private readonly GameServices _services;
    private readonly GameManager _game;
    private readonly Component _host;
    private readonly SessionService _session;
    private readonly MatchmakingService _matchmaking;
    /// <summary>
    /// Last status reported for each player, friend or not. A refresh builds new FriendInfo objects
    /// and takes their status from here, as the chat reports a status only when it sends an update.
    /// </summary>
    private readonly Dictionary<string, (int Status, string? Message)> _statuses = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids of declined requests. The backend still returns them, so each refresh filters them out
    /// by this set.
    /// </summary>
    private readonly HashSet<string> _dismissed = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids the current chat connection has been asked to follow; FollowFriends sends only the
    /// difference from it.
    /// </summary>
    private HashSet<string> _followed = new(StringComparer.Ordinal);
    private List<FriendInfo> _friends = [];
    private List<FriendInfo> _requests = [];
    /// <summary>
    /// The player's own invitation, one at a time: a new challenge replaces it, and an answer that
    /// names another player or room then no longer matches.
    /// </summary>
    private Pending? _outgoing;
    /// <summary>
    /// An invitation received and not yet answered. It is set before the dialog opens, while the
    /// name is still being read.
    /// </summary>
    private Pending? _incoming;
    /// <summary>
    /// An invitation the player accepted whose room has not been joined yet; joining, failing or a
    /// stop from the inviter clears it.
    /// </summary>
    private Pending? _accepted;
    private bool _subscribed;
    private int _refreshes;

    /// <summary>
    /// PeerId is the other player in both directions. Table is an entry of the local catalogue, so
    /// the fee used later never comes from a message.
    /// </summary>
    private sealed record Pending(string PeerId, string Room, SelectableTableData Table, double Deadline);

    /// <summary>
    /// Only stores what it is given; no event reaches the service until Subscribe is called.
    /// </summary>
    public SocialService(GameServices services, GameManager game, Component host, SessionService session, MatchmakingService matchmaking)
    {
        _services = services;
        _game = game;
        _host = host;
        _session = session;
        _matchmaking = matchmaking;
    }

    public static SocialService? Instance => SessionHub.Instance?.Social;

    /// <summary>Raised when a list, a name or a status changed.</summary>
    public event Action? Changed;

    /// <summary>The own friends list in the order the backend keeps it.</summary>
    public IReadOnlyList<FriendInfo> Friends => _friends;

    /// <summary>Players who listed this one and are not on its list, less those declined in this session.</summary>
    public IReadOnlyList<FriendInfo> Requests => _requests;

    /// <summary>The friend a table is being chosen for; none outside a challenge.</summary>
    public string? ChallengedFriendId { get; private set; }

    /// <summary>Times the lists were read completely, for waiting on a refresh.</summary>
    public int Refreshes => _refreshes;

    public bool HasOutgoingInvitation => _outgoing is not null;

    private IChatClient? Chat => _services.Chat;

    private IRealtimeClient Realtime => _services.Realtime;

    private World World => _host.World;

    private string Me => _session.PlayerId;

    /// <summary>
    /// Deadlines are set and compared on this one clock.
    /// </summary>
    private double Now => World.Clock.UnscaledTime;

    public void Subscribe()
    {
        // The flag makes a repeated call harmless; without it each handler would be attached twice
        // and every message handled twice.
        if (_subscribed) return;
        _subscribed = true;
        if (Chat is { } chat)
        {
            chat.PrivateMessage += OnPrivateMessage;
            chat.StatusUpdate += OnStatusUpdate;
            chat.Subscribed += OnChatSubscribed;
        }
        Realtime.JoinedRoom += OnJoinedRoom;
        Realtime.CreateRoomFailed += OnRoomFailed;
        Realtime.JoinRoomFailed += OnRoomFailed;
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// Mirrors Subscribe and has to list the same events, or a handler left behind would keep
    /// running.
    /// </summary>
    public void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (Chat is { } chat)
        {
            chat.PrivateMessage -= OnPrivateMessage;
            chat.StatusUpdate -= OnStatusUpdate;
            chat.Subscribed -= OnChatSubscribed;
        }
        Realtime.JoinedRoom -= OnJoinedRoom;
        Realtime.CreateRoomFailed -= OnRoomFailed;
        Realtime.JoinRoomFailed -= OnRoomFailed;
        World.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    // ---- Status --------------------------------------------------------------------------------

    /// <summary>What a friend's entry says: online, offline, or the table the friend is playing at.</summary>
    public static string StatusText(FriendInfo friend, IReadOnlyList<SelectableTableData> tables) => friend.Status switch
    {
        ChatUserStatus.Online => "Online",
        ChatUserStatus.Playing when int.TryParse(friend.StatusMessage, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && tables.FirstOrDefault(t => t.TableId == n) is { } table => "Playing at " + table.TableName,
        ChatUserStatus.Playing => "Playing",
        ChatUserStatus.Offline => "Offline",
        _ => "Online",
    };

    private void OnChatSubscribed(IReadOnlyList<string> channels)
    {
        // Scene changes publish the status only while chat is connected, so a new connection has
        // to catch up with the scene already open.
        PublishOwnStatus(World.Scenes.ActiveScene.Name);
        // A new connection follows nobody yet. The list is read now, not only when the panel opens, so a
        // friend's invitation is recognised from the first moment the player is online.
        _followed = new HashSet<string>(StringComparer.Ordinal);
        Refresh();
    }

    private void OnSceneLoaded(string scene) => PublishOwnStatus(scene);

    /// <summary>Online in the menus; in a match, playing, with the table number for friends to see.</summary>
    private void PublishOwnStatus(string scene)
    {
        if (Chat is not { IsConnected: true } chat) return;
        if (scene == GameSceneBuilder.SceneName && !_game.OfflineMode)
            chat.SetOnlineStatus(ChatUserStatus.Playing, _game.TableNumber.ToString(CultureInfo.InvariantCulture));
        else
            chat.SetOnlineStatus(ChatUserStatus.Online);
    }

    private void OnStatusUpdate(string user, int status, bool hasMessage, string? message)
    {
        Log.Info("Status change for: " + user + " to: " + status.ToString(CultureInfo.InvariantCulture));
        // Stored even when the player is in no list yet, so a later refresh finds it. An update
        // without a message clears the old one, or a former table number would linger.
        _statuses[user] = (status, hasMessage ? message : null);
        foreach (var friend in _friends.Where(f => f.Id == user))
        {
            friend.Status = status;
            friend.StatusMessage = hasMessage ? message : null;
        }
        Changed?.Invoke();
    }

    /// <summary>
    /// Sends the chat only what changed: with A and B followed and B and C now friends, A is
    /// removed and C added. Without a connection _followed stays as it is, and the next chat
    /// subscription empties it and refreshes.
    /// </summary>
    private void FollowFriends()
    {
        if (Chat is not { IsConnected: true } chat) return;
        var ids = _friends.Select(f => f.Id).ToHashSet(StringComparer.Ordinal);
        var gone = _followed.Where(id => !ids.Contains(id)).ToList();
        var added = ids.Where(id => !_followed.Contains(id)).ToList();
        if (gone.Count > 0) chat.RemoveFriends(gone);
        if (added.Count > 0) chat.AddFriends(added);
        _followed = ids;
    }

    // ---- Friends lists -------------------------------------------------------------------------

    /// <summary>Reads the friends list and the open requests again, then each one's name by its id.</summary>
    public void Refresh() => _host.StartRoutine(RefreshRoutine());

    /// <summary>
    /// Both lists must arrive before either is replaced, so a failed read leaves the former lists
    /// on screen. The names follow in separate routines, each raising Changed when its own arrives.
    /// </summary>
    private IEnumerator RefreshRoutine()
    {
        BackendResult<IReadOnlyList<BackendFriend>>? friends = null, requests = null;
        yield return Await(_services.Backend.GetFriendsAsync(), r => friends = r);
        yield return Await(_services.Backend.GetFriendRequestsAsync(), r => requests = r);
        if (!friends!.TryGetValue(out var list) || !requests!.TryGetValue(out var open))
        {
            Log.Error("Playfab Error: " + (friends.Succeeded ? requests!.Message : friends.Message));
            yield break;
        }
        Log.Info("Friends list Playfab: " + list.Count.ToString(CultureInfo.InvariantCulture));
        // Carries known names over so that the rows do not go blank while names are read again.
        // The grouping is needed because one id can stand in both lists, and ToDictionary throws
        // on a duplicate key.
        var names = _friends.Concat(_requests).GroupBy(f => f.Id).ToDictionary(g => g.Key, g => g.First().Name, StringComparer.Ordinal);
        FriendInfo Entry(BackendFriend f)
        {
            var entry = new FriendInfo(f.FriendBackendId) { Name = names.GetValueOrDefault(f.FriendBackendId, "") };
            if (_statuses.TryGetValue(entry.Id, out var s))
            {
                entry.Status = s.Status;
                entry.StatusMessage = s.Message;
            }
            return entry;
        }
        _friends = list.Select(Entry).ToList();
        _requests = open.Where(f => !_dismissed.Contains(f.FriendBackendId)).Select(Entry).ToList();
        FollowFriends();
        // Counts here, with both lists in place but the names still to come.
        _refreshes++;
        Changed?.Invoke();
        // Each callback writes to the entry of its own refresh. If a newer refresh has replaced
        // the lists meanwhile, a late name touches only the old object.
        foreach (var entry in _friends.Concat(_requests).ToList())
            _host.StartRoutine(ReadName(entry.Id, name =>
            {
                entry.Name = name;
                Changed?.Invoke();
            }));
    }

    /// <summary>The player's "PlayerName" record, read by the id the backend or the chat service vouches for.</summary>
    private IEnumerator ReadName(string id, Action<string> then)
    {
        BackendResult<IReadOnlyDictionary<string, PlayerRecord>>? result = null;
        // The callback gets a name in each case: the fallback stands in when the read fails, the
        // record is missing or its value is empty.
        yield return Await(_services.Backend.GetRecordsAsync(id), r => result = r);
        if (!result!.TryGetValue(out var records))
        {
            Log.Warning("Data updated error " + result.Message);
            then(MatchmakingService.FallbackOpponentName);
            yield break;
        }
        then(records.TryGetValue(PlayerRecordKeys.PlayerName, out var name) && name.Value.Length > 0 ? name.Value : MatchmakingService.FallbackOpponentName);
    }

    /// <summary>Adds the player to the own list (a request until they add back, an accepted request if they had) and tells them.</summary>
    public void AddFriend(string id)
    {
        id = id.Trim();
        // An empty id and the player's own are both refused here, before anything reaches the
        // backend.
        if (id.Length == 0 || id == Me)
        {
            Log.Info("No PlayFab ID entered.");
            return;
        }
        _host.StartRoutine(ChangeFriendship(id, add: true));
    }

    public void DeclineRequest(string id)
    {
        // Declining is local: neither the backend nor the other player is told. The id is
        // remembered first, so a refresh cannot bring the request back.
        _dismissed.Add(id);
        _requests.RemoveAll(r => r.Id == id);
        Changed?.Invoke();
    }

    public void RemoveFriend(string id) => _host.StartRoutine(ChangeFriendship(id, add: false));

    private IEnumerator ChangeFriendship(string id, bool add)
    {
        BackendResult? result = null;
        yield return Await(add ? _services.Backend.AddFriendAsync(id) : _services.Backend.RemoveFriendAsync(id), r => result = r);
        if (result!.Succeeded)
        {
            Log.Info(add ? "Added friend successfully" : "Removed friend successfully");
            // Sent only after the backend has made the change, so that the other player's refresh
            // reads the new lists.
            Chat?.SendPrivateMessage(id, FriendsChangedMessage);
        }
        else
        {
            Log.Warning((add ? "Error adding friend: " : "Error removing friend: ") + result.Error);
        }
        // Runs after a failure too, which brings the panel back to what the backend holds.
        yield return RefreshRoutine();
    }

    // ---- Invitations ---------------------------------------------------------------------------

    /// <summary>The friends list's challenge button: choose the table for this friend.</summary>
    public void Challenge(string friendId)
    {
        // Remembered until a table is chosen: TryChallengeAt uses it up, CancelChallenge drops it.
        ChallengedFriendId = friendId;
        FriendsPanel.Instance?.Close(showMenu: false);
        MenuController.Instance?.ShowSelectTableScene(true);
    }

    /// <summary>Leaves the table choice without a challenge.</summary>
    public void CancelChallenge() => ChallengedFriendId = null;

    /// <summary>The table button in a challenge: invites the friend to this table; false when no challenge is being made.</summary>
    public bool TryChallengeAt(SelectableTableData table)
    {
        // A tournament table also gives false, but leaves the challenge open so another table can
        // still be picked.
        if (ChallengedFriendId is not { } friend || table.IsTournament) return false;
        ChallengedFriendId = null;
        // Friend first, inviter second. If the friend is "AB" and this player "CD", the room is
        // "ABCD"; the friend's side builds the same from its own id and the sender's and compares.
        var room = InvitationMessage.RoomFor(friend, Me);
        // Stored before sending, so an answer finds it. With a lifetime of 120 seconds, an
        // invitation sent at 300 can be accepted up to 420.
        _outgoing = new Pending(friend, room, table, Now + InvitationLifetimeSeconds);
        var text = InvitationMessage.Invite(room, _game.NameMy ?? "", table.EntryFee, table.TableId, table.ModeText).Format();
        if (Chat?.SendPrivateMessage(friend, text) != true) Log.Warning("[PlayFab] The invitation could not be sent.");
        else Log.Info("[PlayFab] challengeFriend → invite sent to " + friend);
        _matchmaking.ResetMatchmakingFlags();
        MenuController.Instance?.ShowVersusScreen();
        var mine = World.Scenes.FindObjectOfType<LocalPlayerCard>();
        mine?.MatchPlayer();
        // The inviter may leave while waiting. On the invited side the button is hidden, as that
        // player is already on the way into the room.
        mine?.SetBackButton(true);
        return true;
    }

    /// <summary>
    /// For the kinds that carry only room and name. A missing name is sent as an empty field, so
    /// the field count the reader checks stays right; without a chat client nothing is sent.
    /// </summary>
    private void Send(string to, InvitationKind kind, string room) =>
        Chat?.SendPrivateMessage(to, new InvitationMessage(kind, room, _game.NameMy ?? "").Format());

    private void OnPrivateMessage(string sender, string text, string channel)
    {
        // The service echoes the own messages back.
        if (sender == Me || sender.Length == 0) return;
        if (text == FriendsChangedMessage)
        {
            Refresh();
            return;
        }
        // Ordinary chat text and malformed invitations end here. From this point the sender's id
        // decides who is meant; the name inside the message is not shown.
        if (!InvitationMessage.TryParse(text, out var message)) return;
        switch (message.Kind)
        {
            case InvitationKind.Send:
                Log.Info("INVITE_SEND " + text + "  " + sender + " room: " + message.Room);
                ReceiveInvitation(sender, message);
                break;
            case InvitationKind.Accept:
                Log.Info("[PlayFab] INVITE_ACCEPT from " + sender + " room: " + message.Room);
                ReceiveAccept(sender, message.Room);
                break;
            case InvitationKind.Reject:
                Log.Info("INVITE_REJECT " + text + "  " + sender + " room: " + message.Room);
                ReceiveReject(sender, message.Room);
                break;
            case InvitationKind.Stop:
                Log.Info("INVITE_STOP " + text + "  " + sender + " room: " + message.Room);
                ReceiveStop(sender, message.Room);
                break;
            default:
                Log.Info("[PlayFab] INVITE_START received (no-op in current flow) room: " + message.Room);
                break;
        }
    }

    private static IReadOnlyList<SelectableTableData> Catalogue => TableConfigManager.Instance?.AllTables ?? TableCatalogue.Default();

    /// <summary>
    /// The checks run in a fixed order: a stranger, a foreign room or an unknown table is dropped
    /// without a reply, and only an otherwise valid invitation that comes at a bad time gets a
    /// Reject.
    /// </summary>
    private void ReceiveInvitation(string sender, InvitationMessage message)
    {
        var fromFriend = _friends.Any(f => f.Id == sender) || _outgoing?.PeerId == sender;
        if (!fromFriend)
        {
            Log.Info("[Social] An invitation from a player who is not a friend is not shown.");
            return;
        }
        if (message.Room != InvitationMessage.RoomFor(Me, sender))
        {
            Log.Warning("[Social] An invitation naming a room of other players is ignored.");
            return;
        }
        var table = Catalogue.FirstOrDefault(t => t.TableId == message.Table);
        // Stake and mode in the message must repeat the catalogue's values. If the table costs 500
        // here, a message naming 100 is dropped, so no player is asked to agree to terms that
        // differ from the table's.
        if (table is null || table.IsTournament || table.EntryFee != message.Stake || table.ModeText != message.Mode)
        {
            Log.Warning("[Social] An invitation to a table, stake or mode the catalogue does not have is ignored.");
            return;
        }
        // Busy means outside the menu, in a room, with another invitation open or accepted, or on
        // the versus screen. Without a dialog the question could not be shown, so that counts too.
        var busy = World.Scenes.ActiveScene.Name != SessionService.MenuSceneName || Realtime.InRoom || _incoming is not null || _accepted is not null
            || VersusScreen.Instance is { IsActiveAndEnabled: true } || InvitationDialog.Instance is null;
        if (busy)
        {
            Send(sender, InvitationKind.Reject, message.Room);
            return;
        }
        var invitation = new Pending(sender, message.Room, table, Now + InvitationLifetimeSeconds);
        // Set before the name is read, so a second invitation arriving meanwhile finds the player
        // busy.
        _incoming = invitation;
        _host.StartRoutine(ReadName(sender, name =>
        {
            // The invitation may have been stopped during the read; then _incoming no longer
            // equals it and the dialog stays closed.
            if (_incoming == invitation) InvitationDialog.Instance?.ShowInvited(name, table.EntryFee);
        }));
    }

    /// <summary>The invited player's answer from the dialog.</summary>
    public void AnswerInvitation(bool accept)
    {
        if (_incoming is not { } invitation) return;
        // Taken out before anything else, so one invitation gets one answer.
        _incoming = null;
        if (!accept)
        {
            Send(invitation.PeerId, InvitationKind.Reject, invitation.Room);
            return;
        }
        // Checked before the room is requested: having exactly the fee is enough, one coin less
        // sends a Reject.
        if (_game.CoinsCount < invitation.Table.EntryFee)
        {
            Send(invitation.PeerId, InvitationKind.Reject, invitation.Room);
            MenuController.Instance?.ShowNotEnoughCoins();
            return;
        }
        SelectTable(invitation.Table, invitation.PeerId);
        // Has to be set before the room is requested, since OnJoinedRoom and OnRoomFailed
        // recognise the invitation by it.
        _accepted = invitation with { Deadline = Now + InvitationLifetimeSeconds };
        MenuController.Instance?.ShowVersusScreen();
        var mine = World.Scenes.FindObjectOfType<LocalPlayerCard>();
        mine?.MatchPlayer();
        mine?.SetBackButton(false);
        // Only the inviter may take the second seat.
        if (!Realtime.JoinOrCreateRoom(invitation.Room, RoomOptionsFactory.InvitationMatch(Me), [invitation.PeerId]))
        {
            Log.Warning("[Social] The invitation room could not be requested.");
            Send(invitation.PeerId, InvitationKind.Reject, invitation.Room);
            // The request never went out, so no room event will clear this; the steps above are
            // undone here instead.
            _accepted = null;
            _matchmaking.AbortMatchToMenu();
        }
    }

    /// <summary>
    /// Both sides run this before they ask for the room, so the match starts with the agreed table
    /// and opponent and nothing left over from earlier matchmaking.
    /// </summary>
    private void SelectTable(SelectableTableData table, string opponentId)
    {
        if (TableConfigManager.Instance is { } catalogue) catalogue.SelectTable(table);
        else TableConfigManager.ApplyToGameManager(table);
        _game.OpponentPlayerId = opponentId;
        _matchmaking.ResetMatchmakingFlags();
        _matchmaking.ClearRoomOwner();
    }

    private void OnJoinedRoom()
    {
        var room = Realtime.CurrentRoom?.Name;
        // This event fires for other rooms too, such as the inviter's own join; only the room of
        // the accepted invitation leads to a reply.
        if (_accepted is { } accepted && room == accepted.Room)
        {
            // The room exists now, so the inviter's join finds it.
            _accepted = null;
            Send(accepted.PeerId, InvitationKind.Accept, accepted.Room);
        }
    }

    private void OnRoomFailed(short code, string message)
    {
        // Handles failure to create and to join alike. With no accepted invitation the failure
        // belongs to another flow and is left alone.
        if (_accepted is { } accepted)
        {
            _accepted = null;
            Send(accepted.PeerId, InvitationKind.Reject, accepted.Room);
            _matchmaking.AbortMatchToMenu();
        }
    }

    private void ReceiveAccept(string sender, string room)
    {
        // Only the answer to this player's own open invitation, naming the room of exactly these two.
        if (_outgoing is not { } outgoing || outgoing.PeerId != sender || room != InvitationMessage.RoomFor(sender, Me) || room != outgoing.Room
            || Now > outgoing.Deadline || Realtime.InRoom || VersusScreen.Instance is not { IsActiveAndEnabled: true } screen)
        {
            Log.Warning("[Social] INVITE_ACCEPT without a matching invitation joins nothing.");
            return;
        }
        // Cleared at once, so a repeated accept joins nothing.
        _outgoing = null;
        if (_game.CoinsCount < outgoing.Table.EntryFee)
        {
            // The invited player already sits in the room alone, and Stop is what sends them back
            // to the menu.
            Send(sender, InvitationKind.Stop, room);
            screen.CancelGameInvoke();
            MenuController.Instance?.ShowNotEnoughCoins();
            return;
        }
        SelectTable(outgoing.Table, sender);
        screen.SetBackButtonVisible(false);
        // Joins and never creates: the accept is sent only after the invited player has entered
        // the room.
        if (!Realtime.JoinRoom(room)) Log.Warning("[Matchmaking] Join request for the named room could not be sent.");
    }

    private void ReceiveReject(string sender, string room)
    {
        if (_outgoing is not { } outgoing || outgoing.PeerId != sender || outgoing.Room != room) return;
        _outgoing = null;
        // The local outgoing still supplies the table's fee for the dialog, although the field is
        // already cleared.
        _host.StartRoutine(ReadName(sender, name => InvitationDialog.Instance?.ShowDeclined(name, outgoing.Table.EntryFee)));
    }

    /// <summary>
    /// Stop can arrive at three stages: with the dialog open or its name still loading, with the
    /// room requested but not joined, or with the player waiting in the room. Each has its own test
    /// because a different field marks it.
    /// </summary>
    private void ReceiveStop(string sender, string room)
    {
        if (_incoming is { } incoming && incoming.PeerId == sender && incoming.Room == room)
        {
            _incoming = null;
            InvitationDialog.Instance?.Close();
        }
        if (_accepted is { } accepted && accepted.PeerId == sender && accepted.Room == room)
        {
            _accepted = null;
            _matchmaking.AbortMatchToMenu();
        }
        else if (Realtime.CurrentRoom?.Name == room && room == InvitationMessage.RoomFor(Me, sender) && (Realtime.CurrentRoom?.PlayerCount ?? 0) < 2)
        {
            _matchmaking.AbortMatchToMenu();
        }
    }

    /// <summary>The declined dialog's OK: the waiting versus screen closes too.</summary>
    public static void LeaveDeclinedInvitation() => VersusScreen.Instance?.CancelGameInvoke();
}
