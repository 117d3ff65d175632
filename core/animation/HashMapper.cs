using System.Collections.Concurrent;

namespace IM;

/// <summary>
/// Process-wide registry of animation names and their hashes. Hashes are never computed here: the
/// controller and clip files hand each name with its stored hash to <see cref="Collect(string, int)"/>
/// while they load, so asking for a name no file carried is an error.
/// </summary>
public static class HashMapper
{
    /// <summary>Optional name-to-hash function; when set it must reproduce the hashes the data files store.</summary>
    public static Func<string, int>? Generator { get; set; }

    // Concurrent: every controller and clip file that loads writes here, and matches load on more than one thread
    // (the test runners' parallel matches corrupted plain dictionaries).
    public static readonly ConcurrentDictionary<string, int> StringHashMap = new(StringComparer.Ordinal);
    public static readonly ConcurrentDictionary<int, string> HashStringMap = new();

    // Asked at every transition and by the handlers of every state event, written only while state machines are built
    // and then with values it mostly holds already: the readers take a snapshot that is never changed, and a new tag
    // replaces it whole. A plain dictionary reads faster than the concurrent one.
    private static volatile Dictionary<int, PlayerStateType> sPlayerStates = new();
    private static readonly Lock PLAYER_STATES_LOCK = new();

    public static int GetHash(string name)
    {
        if (Generator != null) return Generator(name);
        if (StringHashMap.TryGetValue(name, out int hash)) return hash;
        throw new KeyNotFoundException(string.Format("Hash for string:\"{0}\" not collected.", name));
    }

    public static int? TryGetHash(string name)
    {
        if (Generator != null) return Generator(name);
        return StringHashMap.TryGetValue(name, out int hash) ? hash : null;
    }

    public static string GetString(int hash) =>
        HashStringMap.TryGetValue(hash, out string? name) ? name : string.Format("hash:{0}", hash);

    public static PlayerStateType? GetPlayerState(int tagHash)
    {
        if (sPlayerStates.TryGetValue(tagHash, out PlayerStateType type)) return type;
        LogManager.Common.Error("No player state for tag:{0}", new NameHash(tagHash, null));
        return null;
    }

    public static void Collect(string name, int hash)
    {
        StringHashMap[name] = hash;
        HashStringMap[hash] = name;
    }

    public static void Collect(PlayerStateType type, int tagHash)
    {
        if (sPlayerStates.TryGetValue(tagHash, out PlayerStateType known) && known == type) return;
        lock (PLAYER_STATES_LOCK)
        {
            var states = new Dictionary<int, PlayerStateType>(sPlayerStates) { [tagHash] = type };
            sPlayerStates = states;
        }
    }
}
