using System.Collections.Concurrent;

namespace IM;

/// <summary>
/// Process-wide registry of animation names and their hashes. Hashes are never computed here: the
/// controller and clip files hand each name with its stored hash to <see cref="Collect(string, int)"/>
/// while they load, so asking for a name no file carried is an error. A flow may work on a copy of its own
/// (<see cref="OpenInFlow"/>), so that names it collects (a damaged file's, a test's) stay within it.
/// </summary>
public static class HashMapper
{
    private static readonly ProcessSlot<Names> SLOT = new() { Process = new Names() };

    private static Names Current => SLOT.Value!;

    /// <summary>Optional name-to-hash function; when set it must reproduce the hashes the data files store.</summary>
    public static Func<string, int>? Generator
    {
        get => Current.Generator;
        set => Current.Generator = value;
    }

    /// <summary>The names collected, as the calling flow sees them.</summary>
    public static IReadOnlyDictionary<string, int> StringHashMap => Current.StringHashMap;

    /// <summary>The reverse of <see cref="StringHashMap"/>.</summary>
    public static IReadOnlyDictionary<int, string> HashStringMap => Current.HashStringMap;

    /// <summary>
    /// Gives the calling flow a copy of the registry it sees, until the scope is disposed: what it collects from then
    /// on stays in the copy, and what others collect does not reach it.
    /// </summary>
    public static IDisposable OpenInFlow() => SLOT.OpenInFlow(new Names(Current));

    public static int GetHash(string name)
    {
        Names names = Current;
        if (names.Generator is { } generator) return generator(name);
        if (names.StringHashMap.TryGetValue(name, out int hash)) return hash;
        throw new KeyNotFoundException(string.Format("Hash for string:\"{0}\" not collected.", name));
    }

    public static int? TryGetHash(string name)
    {
        Names names = Current;
        if (names.Generator is { } generator) return generator(name);
        return names.StringHashMap.TryGetValue(name, out int hash) ? hash : null;
    }

    public static string GetString(int hash) =>
        Current.HashStringMap.TryGetValue(hash, out string? name) ? name : string.Format("hash:{0}", hash);

    public static PlayerStateType? GetPlayerState(int tagHash)
    {
        if (Current.PlayerStates.TryGetValue(tagHash, out PlayerStateType type)) return type;
        LogManager.Common.Error("No player state for tag:{0}", new NameHash(tagHash, null));
        return null;
    }

    public static void Collect(string name, int hash)
    {
        Names names = Current;
        names.StringHashMap[name] = hash;
        names.HashStringMap[hash] = name;
    }

    public static void Collect(PlayerStateType type, int tagHash)
    {
        Names names = Current;
        if (names.PlayerStates.TryGetValue(tagHash, out PlayerStateType known) && known == type) return;
        lock (names.PlayerStatesLock)
        {
            var states = new Dictionary<int, PlayerStateType>(names.PlayerStates) { [tagHash] = type };
            names.PlayerStates = states;
        }
    }

    private sealed class Names
    {
        // Concurrent: every controller and clip file that loads writes here, and matches load on more than one thread
        // (the test runners' parallel matches corrupted plain dictionaries).
        public readonly ConcurrentDictionary<string, int> StringHashMap;
        public readonly ConcurrentDictionary<int, string> HashStringMap;
        public readonly Lock PlayerStatesLock = new();

        // Asked at every transition and by the handlers of every state event, written only while state machines are
        // built and then with values it mostly holds already: the readers take a snapshot that is never changed, and a
        // new tag replaces it whole. A plain dictionary reads faster than the concurrent one.
        public volatile Dictionary<int, PlayerStateType> PlayerStates;
        public volatile Func<string, int>? Generator;

        public Names()
        {
            StringHashMap = new(StringComparer.Ordinal);
            HashStringMap = new();
            PlayerStates = new();
        }

        public Names(Names from)
        {
            StringHashMap = new(from.StringHashMap, StringComparer.Ordinal);
            HashStringMap = new(from.HashStringMap);
            PlayerStates = from.PlayerStates;
            Generator = from.Generator;
        }
    }
}
