using Platform;
using Platform.Effects;
using Platform.Timeline;

namespace Client.App;

/// <summary>Named events on a scene object, for timeline clips to fire by key.</summary>
public sealed class EventTable : Component, ITimelineEvents
{
    private List<Entry> mEntries = [];

    private sealed class Entry(string key, EngineEvent @event)
    {
        public string Key { get; } = key;

        public EngineEvent Event { get; } = @event;
    }

    /// <summary>Listeners given by content: each event key plays the particle effect of the named object below this
    /// one. The object is looked up when this component wakes, before a show moves it elsewhere.</summary>
    public IReadOnlyList<(string Key, string Target)> PlayEffects { get; init; } = [];

    /// <summary>Parses "key=Target,key=Target" (blanks and pairs without both parts skipped).</summary>
    public static IReadOnlyList<(string Key, string Target)> ParsePlayEffects(string? text)
    {
        var pairs = new List<(string, string)>();
        foreach (string part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (part.Split('=', 2, StringSplitOptions.TrimEntries) is [{ Length: > 0 } key, { Length: > 0 } target])
                pairs.Add((key, target));
        return pairs;
    }

    protected override void Awake()
    {
        foreach ((string key, string target) in PlayEffects)
        {
            if (GameUtils.FindRecursively(GameObject, target)?.GetComponent<EffectParticles>() is not { } effect)
            {
                Logs.MatchView.Warning("event table of {0}: no effect {1} for event {2}", GameObject.Name, target, key);
                continue;
            }
            GetEvent(key, true)!.AddListener(effect.Play);
        }
    }

    /// <summary>A timeline event clip reached in play fires the event of its name; a name without one does nothing.</summary>
    public void OnTimelineEvent(string name) => GetEvent(name, false)?.Invoke();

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

    // A copy made from a template wakes with listeners of its own objects.
    protected override Component Clone()
    {
        var copy = (EventTable)base.Clone();
        copy.mEntries = [];
        return copy;
    }
}
