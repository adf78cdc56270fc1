using StackExchange.Redis;

namespace Baize.Server.Cluster;

/// <summary>
/// The directory's read-modify-write steps as Lua scripts, so two nodes racing for one name, or two
/// survivors sweeping one dead node, each see one consistent answer.
/// </summary>
internal static class ClusterScripts
{
    /// <summary>
    /// Claims a room name for a node unless a live node holds it, and lists the room at once (a sweep then
    /// knows its instance even if the node dies before it writes again); answers the holder, or nothing when claimed.
    /// </summary>
    public static readonly LuaScript Claim = LuaScript.Prepare("""
        local owner = redis.call('HGET', @owners, @name)
        if owner and owner ~= @node and redis.call('EXISTS', @heartbeatPrefix .. owner) == 1 then return owner end
        redis.call('HSET', @owners, @name, @node)
        redis.call('SADD', @nodeRooms, @name)
        redis.call('HSET', @listings, @name, @listing)
        return false
        """);

    /// <summary>Stores a listing only while the node still holds the name, so a late write cannot bring a closed room back.</summary>
    public static readonly LuaScript StoreListing = LuaScript.Prepare("""
        if redis.call('HGET', @owners, @name) == @node then redis.call('HSET', @listings, @name, @listing) end
        return 0
        """);

    /// <summary>Forgets a room the node held; a name another node has taken since is left alone.</summary>
    public static readonly LuaScript Release = LuaScript.Prepare("""
        if redis.call('HGET', @owners, @name) == @node then
          redis.call('HDEL', @owners, @name)
          redis.call('HDEL', @listings, @name)
        end
        redis.call('SREM', @nodeRooms, @name)
        return 0
        """);

    /// <summary>
    /// Drops a node whose heartbeat lapsed: its rooms and the presence it published. Answers two lists, the
    /// dropped rooms (name, listing, name, listing...) and the users who went offline; empty for every
    /// sweeper but the first, and nothing at all while the node's heartbeat is back.
    /// </summary>
    public static readonly LuaScript DropNode = LuaScript.Prepare("""
        if redis.call('EXISTS', @heartbeat) == 1 then return {{}, {}} end
        local rooms = {}
        for _, name in ipairs(redis.call('SMEMBERS', @nodeRooms)) do
          if redis.call('HGET', @owners, name) == @node then
            local listing = redis.call('HGET', @listings, name)
            redis.call('HDEL', @owners, name)
            redis.call('HDEL', @listings, name)
            table.insert(rooms, name)
            table.insert(rooms, listing or '')
          end
        end
        local users = {}
        local mark = @node .. '|'
        for _, user in ipairs(redis.call('SMEMBERS', @nodeUsers)) do
          local p = redis.call('HGET', @presence, user)
          if p and string.sub(p, 1, string.len(mark)) == mark then
            redis.call('HDEL', @presence, user)
            table.insert(users, user)
          end
        end
        redis.call('DEL', @nodeRooms, @nodeUsers)
        redis.call('SREM', @nodes, @node)
        return {rooms, users}
        """);
}
