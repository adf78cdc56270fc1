/*
 * Routes chat frames between connections and keeps presence between friends. Join enters a
 * connection in the tables, HandleAsync dispatches its frames by op, and Leave removes it through
 * ForgetLocked, which Join also uses to evict. Presence takes two steps: AddFriendsAsync records a
 * wish in the connection's Friends, and Apply turns it into a Following entry and its mirror in
 * _followers once the friend graph confirms it. Private messages, statuses and friendship changes
 * are also published to other nodes, whose messages arrive in OnNodeMessage and are not published
 * again.
 */
using Baize.Engine.Platform.Chat;
using Baize.Net.Chat;
using Baize.Server.Backend.Friends;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Chat;

/// <summary>
/// Who is connected, who follows whom, channel members and statuses. Chat traffic is light, so one
/// lock keeps it simple; sending happens outside it through each connection's queue. A status goes
/// only to mutual friends: asking to follow someone is a wish, granted while the two list each other.
/// </summary>
public sealed class ChatHub : IFriendshipObserver
{
    /// <summary>
    /// Guards the dictionaries and also the Friends, Following, Channels and Left members of each
    /// connection. Methods copy the receivers while holding it and send after releasing it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Each list is in order of joining, so its first item is the oldest connection.
    /// </summary>
    private readonly Dictionary<string, List<ChatConnection>> _users = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the followed user. It mirrors each connection's Following, so a change to one side
    /// must be made to the other under the same lock.
    /// </summary>
    private readonly Dictionary<string, HashSet<ChatConnection>> _followers = new(StringComparer.Ordinal);
    /// <summary>
    /// Mirrors each connection's Channels; a channel exists here only while it has members.
    /// </summary>
    private readonly Dictionary<string, HashSet<ChatConnection>> _channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the number as the user set it, Invisible included; what others may see is worked out
    /// when it is sent.
    /// </summary>
    private readonly Dictionary<string, (int Status, string? Message)> _statuses = new(StringComparer.Ordinal);

    /// <summary>Statuses of users connected to other nodes, as those nodes last reported them.</summary>
    private readonly Dictionary<string, (int Status, string? Message)> _elsewhere = new(StringComparer.Ordinal);
    private readonly ChatOptions _options;
    private readonly IFriendGraph _friends;
    private readonly IChatBackplane _nodes;
    private readonly ILogger<ChatHub> _log;

    public ChatHub(IOptions<ChatOptions> options, IFriendGraph friends, ILogger<ChatHub> log, IChatBackplane? nodes = null)
    {
        _options = options.Value;
        _friends = friends;
        _log = log;
        // The stand-alone backplane does nothing, so the rest of the class can call _nodes without
        // null checks.
        _nodes = nodes ?? new NoChatBackplane();
        _nodes.Received += OnNodeMessage;
        // Messages bring only later changes, so statuses set before this hub started are read once
        // here.
        foreach (var status in _nodes.Presence())
        {
            _elsewhere[status.User] = (status.Status, status.Message);
        }
    }

    /// <summary>The status a player last set, as followers would be sent it; none while they have set nothing.</summary>
    public int? StatusOf(string user)
    {
        lock (_gate)
        {
            // A status set on this node wins over one reported from another; the second lookup
            // runs only when the first finds nothing.
            return _statuses.TryGetValue(user, out var s) || _elsewhere.TryGetValue(user, out s) ? s.Status : null;
        }
    }

    /// <summary>Players with at least one chat connection: the game keeps one open while a player is logged in.</summary>
    public int UserCount
    {
        get
        {
            lock (_gate)
            {
                // Counts this node's users only; those known through _elsewhere are not included.
                return _users.Count;
            }
        }
    }

    public int ConnectionCount
    {
        get
        {
            lock (_gate)
            {
                // Adds up the lists: two users with three and one connections give 4.
                return _users.Values.Sum(l => l.Count);
            }
        }
    }

    internal void Join(ChatConnection connection)
    {
        // Chosen under the lock but logged and closed after it is released.
        ChatConnection? oldest = null;
        lock (_gate)
        {
            if (!_users.TryGetValue(connection.UserId, out var list))
            {
                _users[connection.UserId] = list = [];
            }

            // A client reconnecting faster than its dead sockets are noticed must still get in, so the oldest goes.
            if (list.Count >= Math.Max(1, _options.MaxConnectionsPerUser))
            {
                oldest = list[0];
                // Marks the evicted connection as Left, so the Leave call its own endpoint makes
                // later finds nothing more to remove.
                ForgetLocked(oldest);
            }

            list.Add(connection);
        }

        if (oldest is not null)
        {
            _log.LogInformation("[Chat] '{User}' is over its connection limit; closing the oldest.", connection.UserId);
            oldest.Close();
        }

        // Tells the client the id it was verified as, which it need not have named itself.
        connection.Send(new ChatFrame { Op = ChatOps.Welcome, User = connection.UserId });
    }

    internal void Leave(ChatConnection connection)
    {
        List<ChatConnection> notify;
        bool wentOffline;
        lock (_gate)
        {
            // Read before ForgetLocked, which deletes the status along with the user's last
            // connection. With two connections open and a status set, the first to leave keeps the
            // entry and nothing is announced; the second removes it, and wentOffline becomes true.
            var had = _statuses.TryGetValue(connection.UserId, out var before) && before.Status != ChatUserStatus.Offline;
            notify = ForgetLocked(connection);
            wentOffline = had && !_statuses.ContainsKey(connection.UserId);
        }

        // The last connection of a user going away means the user went offline.
        var frame = new ChatFrame { Op = ChatOps.Status, User = connection.UserId, Status = ChatUserStatus.Offline, HasMessage = false };
        SendToAll(notify, frame);
        if (wentOffline)
        {
            // Clears the stored presence for nodes that start later, then tells the running ones.
            _nodes.SetPresence(connection.UserId, ChatUserStatus.Offline, null);
            _nodes.Publish(new ChatNodeMessage { Kind = ChatNodeMessage.StatusKind, User = connection.UserId, Status = ChatUserStatus.Offline });
        }
    }

    /// <summary>Drops the connection from every table; returns the followers to tell when its user went offline.</summary>
    private List<ChatConnection> ForgetLocked(ChatConnection connection)
    {
        List<ChatConnection> notify = [];
        // A connection can get here twice, by eviction and by its own Leave; the second pass must
        // not touch the tables or notify anyone.
        if (connection.Left)
        {
            return notify;
        }

        connection.Left = true;
        // RemoveFollower changes only _followers, so Following can be walked here and cleared
        // afterwards.
        foreach (var friend in connection.Following)
        {
            RemoveFollower(friend, connection);
        }

        connection.Following.Clear();
        foreach (var channel in connection.Channels)
        {
            if (_channels.TryGetValue(channel, out var members) && members.Remove(connection) && members.Count == 0)
            {
                _channels.Remove(channel);
            }
        }

        // Each condition runs only if the one before it held, so the status is dropped only when
        // the user's last connection was really taken out of the list.
        if (_users.TryGetValue(connection.UserId, out var list) && list.Remove(connection) && list.Count == 0)
        {
            _users.Remove(connection.UserId);
            if (_statuses.Remove(connection.UserId, out var old) && old.Status != ChatUserStatus.Offline)
            {
                notify = Followers(connection.UserId);
            }
        }

        return notify;
    }

    internal async Task HandleAsync(ChatConnection from, ChatFrame frame)
    {
        // Missing arrays count as empty and a missing status as Online. Only AddFriends waits for
        // anything outside the hub.
        switch (frame.Op)
        {
            case ChatOps.Subscribe:
                Subscribe(from, frame.Channels ?? []);
                break;
            case ChatOps.Unsubscribe:
                Unsubscribe(from, frame.Channels ?? []);
                break;
            case ChatOps.Publish:
                Publish(from, frame.Channel, frame.Message);
                break;
            case ChatOps.Private:
                SendPrivate(from, frame.To, frame.Message);
                break;
            case ChatOps.Status:
                SetStatus(from, frame.Status ?? ChatUserStatus.Online, frame.Message);
                break;
            case ChatOps.AddFriends:
                await AddFriendsAsync(from, frame.Users ?? []).ConfigureAwait(false);
                break;
            case ChatOps.RemoveFriends:
                lock (_gate)
                {
                    foreach (var user in frame.Users ?? [])
                    {
                        // A wish that was never granted is in Friends but not in Following, so
                        // only the wish goes. Other connections of the same user keep theirs, and
                        // no status frame is sent.
                        if (user is not null && from.Friends.Remove(user) && from.Following.Remove(user))
                        {
                            RemoveFollower(user, from);
                        }
                    }
                }

                break;
            default:
                // The client gets an error frame and stays connected.
                Error(from, $"unknown op '{frame.Op}'");
                break;
        }
    }

    private void Subscribe(ChatConnection from, string[] channels)
    {
        var added = new List<string>();
        lock (_gate)
        {
            foreach (var channel in channels)
            {
                // Unusable names are skipped without an error. With the defaults, a name of 65
                // characters is passed over, and so is any name once 32 channels are held.
                if (string.IsNullOrEmpty(channel) || channel.Length > _options.MaxChannelNameLength || from.Channels.Count >= _options.MaxChannels)
                {
                    continue;
                }

                from.Channels.Add(channel);
                if (!_channels.TryGetValue(channel, out var members))
                {
                    _channels[channel] = members = [];
                }

                members.Add(from);
                added.Add(channel);
            }
        }

        // Sent even when nothing was added, so the client can compare the list with what it asked
        // for.
        from.Send(new ChatFrame { Op = ChatOps.Subscribed, Channels = [.. added] });
    }

    private void Unsubscribe(ChatConnection from, string[] channels)
    {
        var removed = new List<string>();
        lock (_gate)
        {
            foreach (var channel in channels)
            {
                // Only channels this connection was really in are removed and reported back.
                if (channel is not null && from.Channels.Remove(channel))
                {
                    removed.Add(channel);
                    if (_channels.TryGetValue(channel, out var members) && members.Remove(from) && members.Count == 0)
                    {
                        _channels.Remove(channel);
                    }
                }
            }
        }

        from.Send(new ChatFrame { Op = ChatOps.Unsubscribed, Channels = [.. removed] });
    }

    private void Publish(ChatConnection from, string? channel, string? message)
    {
        List<ChatConnection> members;
        lock (_gate)
        {
            // Only a subscriber may publish; a null name, a channel not joined and an unknown
            // channel all end as an empty list and get the same error below.
            if (channel is null || !from.Channels.Contains(channel) || !_channels.TryGetValue(channel, out var set))
            {
                members = [];
            }
            else
            {
                // Copied because the set may change once the lock is released. The sender is a
                // member too, so it receives its own message.
                members = [.. set];
            }
        }

        if (members.Count == 0)
        {
            Error(from, "not subscribed to that channel");
            return;
        }

        var frame = new ChatFrame { Op = ChatOps.Message, Channel = channel, Sender = from.UserId, Message = message ?? "" };
        // Unlike private messages, channel messages go to this node's members only.
        SendToAll(members, frame);
    }

    /// <summary>
    /// Delivered to every connection of the target with the sender as this service knows it, and
    /// echoed to the sender's own connections as clients expect.
    /// </summary>
    private void SendPrivate(ChatConnection from, string? to, string? message)
    {
        if (string.IsNullOrEmpty(to))
        {
            Error(from, "private message without a target");
            return;
        }

        List<ChatConnection> receivers = [];
        lock (_gate)
        {
            // A target with no connection here is no error, since it may be connected to another
            // node.
            if (_users.TryGetValue(to, out var target))
            {
                receivers.AddRange(target);
            }

            // Writing to oneself must not deliver twice. Otherwise a target with two connections
            // and a sender with one make three receivers.
            if (to != from.UserId && _users.TryGetValue(from.UserId, out var own))
            {
                receivers.AddRange(own);
            }
        }

        var frame = new ChatFrame
        {
            Op = ChatOps.Private,
            Sender = from.UserId,
            To = to,
            Message = message ?? "",
            Channel = ChatOps.PrivateChannel(from.UserId, to),
        };
        SendToAll(receivers, frame);
        // Published even when receivers were found here, as either user may also have connections
        // on other nodes.
        _nodes.Publish(new ChatNodeMessage { Kind = ChatNodeMessage.PrivateKind, Sender = from.UserId, To = to, Message = message ?? "" });
    }

    private void SetStatus(ChatConnection from, int status, string? message)
    {
        // Values from Offline up to and including 100 are accepted; anything else is answered with
        // an error and stored nowhere.
        if (status < ChatUserStatus.Offline || status > 100)
        {
            Error(from, $"status {status} out of range");
            return;
        }

        List<ChatConnection> followers;
        lock (_gate)
        {
            // One status per user, not per connection: the last one set by any of them counts.
            _statuses[from.UserId] = (status, message);
            followers = Followers(from.UserId);
        }

        // Invisible users look offline to everyone else.
        var shown = status == ChatUserStatus.Invisible ? ChatUserStatus.Offline : status;
        // HasMessage separates a status without a message from one whose message is empty text.
        var frame = new ChatFrame { Op = ChatOps.Status, User = from.UserId, Status = shown, HasMessage = message is not null, Message = message };
        SendToAll(followers, frame);
        // Stored for nodes that start later and published to those running now. Both get the shown
        // status, so other nodes never learn that a user is invisible.
        _nodes.SetPresence(from.UserId, shown, message);
        _nodes.Publish(new ChatNodeMessage { Kind = ChatNodeMessage.StatusKind, User = from.UserId, Status = shown, Message = message });
    }

    /// <summary>Records the wish to follow each user and grants it for those who are mutual friends.</summary>
    private async Task AddFriendsAsync(ChatConnection from, string[] users)
    {
        var wished = new List<string>();
        lock (_gate)
        {
            foreach (var user in users)
            {
                // Friends.Add comes last because it changes the set: empty names, the user's own
                // name and names beyond the limit must be turned away first. It returns false for
                // a name already wished for.
                if (string.IsNullOrEmpty(user) || user == from.UserId || from.Friends.Count >= _options.MaxFriends || !from.Friends.Add(user))
                {
                    continue;
                }

                wished.Add(user);
            }
        }

        foreach (var user in wished)
        {
            // Asked outside the lock, which cannot be held across an await. A wish that is not
            // mutual yet stays in Friends, so a later friendship change can still grant it.
            if (await _friends.AreMutualFriendsAsync(from.UserId, user).ConfigureAwait(false))
            {
                // Limited to the asking connection, since the user's other connections keep wishes
                // of their own.
                Apply(from.UserId, user, mutual: true, only: from);
            }
        }
    }

    /// <summary>A friends list changed: grants or withdraws the presence between the two, on both sides.</summary>
    public async Task FriendshipChangedAsync(string accountId, string friendId)
    {
        // This node is updated first; the message carries only the two names, and each receiving
        // node asks its own friend graph for the result.
        await ApplyFriendshipAsync(accountId, friendId).ConfigureAwait(false);
        _nodes.Publish(new ChatNodeMessage { Kind = ChatNodeMessage.FriendshipKind, User = accountId, To = friendId });
    }

    private async Task ApplyFriendshipAsync(string accountId, string friendId)
    {
        // The graph is read anew, so one path serves both granting and withdrawing, for all
        // connections of both users on this node.
        var mutual = await _friends.AreMutualFriendsAsync(accountId, friendId).ConfigureAwait(false);
        Apply(accountId, friendId, mutual, only: null);
    }

    /// <summary>What another node's hub sent: delivered to this node's own connections only.</summary>
    private void OnNodeMessage(ChatNodeMessage m)
    {
        switch (m.Kind)
        {
            // The guards send a message with an empty name to the default case, where it is logged
            // and ignored.
            case ChatNodeMessage.PrivateKind when m.Sender.Length > 0 && m.To.Length > 0:
                {
                    List<ChatConnection> receivers = [];
                    lock (_gate)
                    {
                        if (_users.TryGetValue(m.To, out var target))
                        {
                            receivers.AddRange(target);
                        }

                        // The sender may have further connections on this node, and they get the
                        // echo too.
                        if (m.To != m.Sender && _users.TryGetValue(m.Sender, out var own))
                        {
                            receivers.AddRange(own);
                        }
                    }

                    SendToAll(receivers, new ChatFrame
                    {
                        Op = ChatOps.Private,
                        Sender = m.Sender,
                        To = m.To,
                        Message = m.Message ?? "",
                        Channel = ChatOps.PrivateChannel(m.Sender, m.To),
                    });
                    break;
                }

            case ChatNodeMessage.StatusKind when m.User.Length > 0:
                {
                    List<ChatConnection> followers;
                    lock (_gate)
                    {
                        // No entry means offline, so the table keeps only users who are shown as
                        // something else.
                        if (m.Status == ChatUserStatus.Offline)
                        {
                            _elsewhere.Remove(m.User);
                        }
                        else
                        {
                            _elsewhere[m.User] = (m.Status, m.Message);
                        }

                        // A user also connected here speaks for itself on this node.
                        followers = _statuses.ContainsKey(m.User) ? [] : Followers(m.User);
                    }

                    SendToAll(followers, new ChatFrame { Op = ChatOps.Status, User = m.User, Status = m.Status, HasMessage = m.Message is not null, Message = m.Message });
                    break;
                }

            case ChatNodeMessage.FriendshipKind when m.User.Length > 0 && m.To.Length > 0:
                // The event handler cannot wait, so the task is left to run and must deal with its
                // own exceptions.
                _ = ApplyFriendshipQuietlyAsync(m.User, m.To);
                break;
            default:
                _log.LogDebug("[Chat] Ignored a '{Kind}' message from node '{Node}'.", m.Kind, m.Node);
                break;
        }
    }

    private async Task ApplyFriendshipQuietlyAsync(string accountId, string friendId)
    {
        try
        {
            await ApplyFriendshipAsync(accountId, friendId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nobody awaits this task, so a failure that is not logged here would go unnoticed.
            _log.LogWarning(e, "[Chat] Could not apply a friendship change from another node.");
        }
    }

    private void Apply(string a, string b, bool mutual, ChatConnection? only)
    {
        var sends = new List<(ChatConnection To, ChatFrame Frame)>();
        lock (_gate)
        {
            // Friendship works both ways: for a and b, the first pass updates a's connections that
            // wish to follow b, the second b's that wish to follow a.
            foreach (var (follower, followed) in new[] { (a, b), (b, a) })
            {
                if (!_users.TryGetValue(follower, out var connections))
                {
                    continue;
                }

                foreach (var c in connections)
                {
                    // The connection may have left while the friend graph was being asked, and
                    // being friends is not enough without a wish from this connection.
                    if ((only is not null && c != only) || c.Left || !c.Friends.Contains(followed))
                    {
                        continue;
                    }

                    // Add returns false when the grant already exists, so repeating a friendship
                    // change sends no second status.
                    if (mutual && c.Following.Add(followed))
                    {
                        if (!_followers.TryGetValue(followed, out var set))
                        {
                            _followers[followed] = set = [];
                        }

                        set.Add(c);
                        // A new follower gets the current status at once instead of waiting for
                        // the next change. For someone offline or invisible nothing is sent, which
                        // gives no hint that an invisible user is there.
                        if ((_statuses.TryGetValue(followed, out var s) || _elsewhere.TryGetValue(followed, out s)) && s.Status is not (ChatUserStatus.Offline or ChatUserStatus.Invisible))
                        {
                            sends.Add((c, new ChatFrame { Op = ChatOps.Status, User = followed, Status = s.Status, HasMessage = s.Message is not null, Message = s.Message }));
                        }
                    }
                    else if (!mutual && c.Following.Remove(followed))
                    {
                        // The wish in Friends stays, so becoming mutual again restores the
                        // presence without a new request.
                        RemoveFollower(followed, c);
                        // No longer friends: the entry goes dark rather than keeping the last status seen.
                        sends.Add((c, new ChatFrame { Op = ChatOps.Status, User = followed, Status = ChatUserStatus.Offline, HasMessage = false }));
                    }
                }
            }
        }

        // These frames differ by receiver, so each is sent singly rather than through SendToAll.
        foreach (var (to, frame) in sends)
        {
            to.Send(frame);
        }
    }

    /// <summary>Encodes the frame once for all its receivers.</summary>
    private static void SendToAll(List<ChatConnection> receivers, ChatFrame frame)
    {
        // Saves the encoding when nobody is listening, which is common for statuses.
        if (receivers.Count == 0)
        {
            return;
        }

        var encoded = ChatConnection.Encode(frame);
        foreach (var c in receivers)
        {
            c.Send(encoded);
        }
    }

    /// <summary>
    /// Call with _gate held. The result is a copy, so the caller can send to it after releasing the
    /// lock.
    /// </summary>
    private List<ChatConnection> Followers(string user) => _followers.TryGetValue(user, out var set) ? [.. set] : [];

    private void RemoveFollower(string user, ChatConnection follower)
    {
        // Needs _gate held as well. The entry goes with its last follower, so users nobody follows
        // take no room.
        if (_followers.TryGetValue(user, out var set) && set.Remove(follower) && set.Count == 0)
        {
            _followers.Remove(user);
        }
    }

    private void Error(ChatConnection to, string message)
    {
        _log.LogDebug("[Chat] {User}: {Message}", to.UserId, message);
        to.Send(new ChatFrame { Op = ChatOps.Error, Message = message });
    }
}
