using Platform;

namespace Client.App;

/// <summary>Named events on a scene object, for timeline clips to fire by key.</summary>
public sealed class EventTable : Component
{
    private readonly List<Entry> mEntries = [];

    private sealed class Entry(string key, EngineEvent @event)
    {
        public string Key { get; } = key;

        public EngineEvent Event { get; } = @event;
    }

    /// <summary>The event of the first entry with that key (ordinal); without one, a new entry's event when
    /// <paramref name="addIfNotFound"/>, else null.</summary>
    public EngineEvent? GetEvent(string key, bool addIfNotFound)
    {
        foreach (Entry entry in mEntries)
            if (string.Equals(entry.Key, key, StringComparison.Ordinal))
                return entry.Event;
        if (!addIfNotFound)
            return null;
        var added = new Entry(key, new EngineEvent());
        mEntries.Add(added);
        return added.Event;
    }

    /// <summary>Position of the entry holding exactly this event object, or -1.</summary>
    public int IndexOf(EngineEvent @event)
    {
        for (int i = 0; i < mEntries.Count; i++)
            if (ReferenceEquals(mEntries[i].Event, @event))
                return i;
        return -1;
    }
}
