using System.Globalization;
using IM.Config;

namespace IM;

/// <summary>
/// What a match's states look up in the clips, checked before anything of the match is built: every clip a skill,
/// a body or a skin plays in place of another is sampled; every key event the states' code needs (the
/// <see cref="KeyEventNeed"/>s the loaded assemblies declare) is in each clip the states can play, through every
/// override, with its key point where the code reads one; every event carries the parameters the code reads. Without
/// this a match would start and stop at the first shot ("Can't find event:Ball motion:pl.shoot").
/// </summary>
public static class KeyEventCheck
{
    /// <summary>Refuses the content (<see cref="MatchSetupException"/>) at its first missing event, parameter, clip or key point.</summary>
    public static void Validate(AnimCtrlData controller, SampleData samples, KeyEventConfig events, MatchTables tables,
        IEnumerable<MatchPlayerInfo> players, IReadOnlyList<KeyEventNeed> needs) =>
        Validate(controller, samples, events, tables, players, needs, SkillTriggerNeed.Declared());

    /// <summary>Also refuses a skill row without a trigger that code takes from it by its place in the list.</summary>
    public static void Validate(AnimCtrlData controller, SampleData samples, KeyEventConfig events, MatchTables tables,
        IEnumerable<MatchPlayerInfo> players, IReadOnlyList<KeyEventNeed> needs, IReadOnlyList<SkillTriggerNeed> triggerNeeds)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(needs);
        ArgumentNullException.ThrowIfNull(triggerNeeds);
        List<MatchPlayerInfo> records = [.. players];

        List<OverrideSource> overrides = Overrides(tables, records);
        foreach (OverrideSource source in overrides)
            foreach ((NameHash from, NameHash to) in source.Overrides.Pairs)
                if (!samples.HasClip(to.Hash))
                    throw Refuse("{0} plays clip {1} in place of {2}, which table {3} does not hold", source.Name, NameOf(to), NameOf(from), SampleData.DIRECTORY);

        // Key points are stored per body type, indexed by the body's id.
        var bodyTypes = new SortedDictionary<int, string>();
        foreach (Body body in tables.Body.Rows)
            bodyTypes[body.Id] = string.Format(CultureInfo.InvariantCulture, "body type {0} (table {1} row {0})", body.Id, tables.Body.FileName);
        foreach (MatchPlayerInfo info in records)
            bodyTypes.TryAdd(unchecked((int)info.BodyType), string.Format(CultureInfo.InvariantCulture, "body type {0} (player record slot {1})",
                unchecked((int)info.BodyType), info.Index));

        List<(AnimCtrlData.State State, PlayerStateType Type)> tagged = [];
        foreach (AnimCtrlData.State state in States(controller))
        {
            if (!TextTable.TryParseEnumName(state.Tag, out PlayerStateType type))
                continue;
            tagged.Add((state, type));
            List<KeyEventNeed> stateNeeds = [.. needs.Where(n => !n.IsParameter && n.States.Contains(type))];
            if (stateNeeds.Count == 0)
                continue;
            foreach ((NameHash clip, string via) in Candidates(Played(state), overrides))
                foreach (KeyEventNeed need in stateNeeds)
                    CheckClip(samples, events, state, clip, via, need, bodyTypes);
        }
        CheckParameters(events, needs);
        CheckSkillTriggers(tables.SkillData, triggerNeeds);
        foreach ((AnimCtrlData.State state, PlayerStateType type) in tagged)
            foreach ((NameHash clip, string via) in Candidates(Played(state), overrides))
                CheckTriggerEvents(events, tables.SkillData, state, type, clip, via);
    }

    // A state without a motion reads the events under its own name, as the player does.
    private static NameHash Played(AnimCtrlData.State state) =>
        state.Motion != null ? new NameHash(state.Motion.NameHash, state.Motion.Name) : new NameHash(state.NameHash, state.Name);

    private static void CheckSkillTriggers(SkillDataConfig? skills, IReadOnlyList<SkillTriggerNeed> needs)
    {
        if (skills == null)
            return;
        // The lowest trigger missing is the one named.
        List<SkillTriggerNeed> byIndex = [.. needs.OrderBy(n => n.Index)];
        foreach (SkillData row in skills.Rows)
            foreach (SkillTriggerNeed need in byIndex)
                if (need.AppliesTo(row) && row.Triggers.Count <= need.Index)
                    throw Refuse("table {0} row {1} has no trigger {2} (it lists {3}), which {4} needs: {5}", skills.FileName,
                        row.ID, need.Index, row.Triggers.Count, need.Rows, need.Use);
    }

    /// <summary>
    /// A Trigger event sets the trigger of the skill the state runs that its parameter names by place: a state that
    /// no skill runs in cannot play it, and every skill that can run there lists that trigger.
    /// </summary>
    private static void CheckTriggerEvents(KeyEventConfig events, SkillDataConfig? skills, AnimCtrlData.State state, PlayerStateType type,
        NameHash clip, string via)
    {
        List<KeyEvent>? rows = events.GetRowDataByName(clip);
        if (rows == null)
            return;
        foreach (KeyEvent evt in rows)
        {
            // Its parameter is a need of its own, checked above.
            if (evt.Type != KeyEventType.Trigger || evt.Params.Count == 0)
                continue;
            int index = (int)evt.Params[0];
            List<SkillData> running = skills == null ? [] : [.. skills.Rows.Where(row => row.PlayerStates.Contains(type))];
            if (running.Count == 0)
                throw Refuse("table {0} row {1} (Trigger event of clip {2}) sets trigger {3} of the skill that state {4} of the animator controller{5} runs, and no row of table {6} runs in state {7}",
                    KeyEventConfig.FILE_NAME, evt.ID, NameOf(clip), index, state.Name, via, skills?.FileName ?? "SkillData", type);
            foreach (SkillData skill in running)
                if ((uint)index >= (uint)skill.Triggers.Count)
                    throw Refuse("table {0} row {1} (Trigger event of clip {2}) sets trigger {3} of the skill that state {4} of the animator controller{5} runs, and table {6} row {7} lists only {8}",
                        KeyEventConfig.FILE_NAME, evt.ID, NameOf(clip), index, state.Name, via, skills!.FileName, skill.ID, skill.Triggers.Count);
        }
    }

    private static void CheckParameters(KeyEventConfig events, IReadOnlyList<KeyEventNeed> needs)
    {
        // The lowest parameter missing is the one named.
        List<KeyEventNeed> parameters = [.. needs.Where(n => n.IsParameter).OrderBy(n => n.Index)];
        foreach (KeyEvent row in events.Rows)
            foreach (KeyEventNeed need in parameters)
                if (need.Type == row.Type && row.Params.Count <= need.Index)
                    throw Refuse("table {0} row {1} ({2} event of clip {3}) has no parameter {4}, {5}", KeyEventConfig.FILE_NAME,
                        row.ID, row.Type, NameOf(row.Name), need.Index, need.Use);
    }

    private static void CheckClip(SampleData samples, KeyEventConfig events, AnimCtrlData.State state, NameHash clip, string via,
        KeyEventNeed need, SortedDictionary<int, string> bodyTypes)
    {
        if (!need.Required)
        {
            foreach (KeyEvent held in events.GetRowDataByName(clip) ?? [])
                if (held.Type == need.Type)
                    CheckKeyPoint(samples, state, clip, via, need, bodyTypes, held);
            return;
        }
        KeyEvent? evt = KeyEventEx.TryGet(events.GetRowDataByName(clip), need.Type);
        if (evt == null)
            throw Refuse("table {0} has no {1} event for clip {2} (state {3} of the animator controller{4}); {5}",
                KeyEventConfig.FILE_NAME, need.Type, NameOf(clip), state.Name, via, need.Use);
        CheckKeyPoint(samples, state, clip, via, need, bodyTypes, evt);
    }

    private static void CheckKeyPoint(SampleData samples, AnimCtrlData.State state, NameHash clip, string via, KeyEventNeed need,
        SortedDictionary<int, string> bodyTypes, KeyEvent evt)
    {
        if (!need.NeedsKeyPoint(evt) || !samples.HasClip(clip.Hash) || samples.GetClipData(clip.Hash) is not { } data)
            return;
        foreach ((int body, string bodyName) in bodyTypes)
        {
            if (data.KeyPosition == null || !data.KeyPosition.TryGetValue(evt.ID, out KeyValuePair<MountPoint, Vector3[]> point)
                || (uint)body >= (uint)point.Value.Length)
                throw Refuse("clip {0} of table {1} has no key point of {2} for its {3} event, table {4} row {5} (state {6} of the animator controller{7}); {8}",
                    NameOf(clip), SampleData.DIRECTORY, bodyName, evt.Type, KeyEventConfig.FILE_NAME, evt.ID, state.Name, via, need.Use);
        }
    }

    /// <summary>
    /// The clip a state names and every clip the overrides can put in its place: a skill's, then a body's, then a skin's,
    /// as the player applies them, each with how it came to be played.
    /// </summary>
    private static List<(NameHash Clip, string Via)> Candidates(NameHash played, List<OverrideSource> overrides)
    {
        var result = new List<(NameHash, string)> { (played, "") };
        foreach (OverrideKind kind in (OverrideKind[])[OverrideKind.Skill, OverrideKind.Body, OverrideKind.Skin])
        {
            int count = result.Count;
            for (int i = 0; i < count; i++)
            {
                (NameHash clip, string via) = result[i];
                foreach (OverrideSource source in overrides)
                {
                    if (source.Kind != kind)
                        continue;
                    NameHash replaced = source.Overrides.OverrideClip(clip);
                    if (replaced.Hash != clip.Hash && !result.Exists(r => r.Item1.Hash == replaced.Hash))
                        result.Add((replaced, string.Format(CultureInfo.InvariantCulture, "{0}, played in place of {2} by {1}", via, source.Name, NameOf(clip))));
                }
            }
        }
        return result;
    }

    private enum OverrideKind
    {
        Skill,
        Body,
        Skin,
    }

    private sealed record OverrideSource(OverrideKind Kind, string Name, ClipOverrides Overrides);

    private static List<OverrideSource> Overrides(MatchTables tables, List<MatchPlayerInfo> records)
    {
        var sources = new List<OverrideSource>();
        if (tables.SkillData is { } skills)
            foreach (SkillData row in skills.Rows)
                sources.Add(new OverrideSource(OverrideKind.Skill, string.Format(CultureInfo.InvariantCulture, "skill {0} of table {1}", row.ID, skills.FileName),
                    row.ClipOverrides));
        foreach (Body row in tables.Body.Rows)
            sources.Add(new OverrideSource(OverrideKind.Body, string.Format(CultureInfo.InvariantCulture, "body {0} of table {1}", row.Id, tables.Body.FileName),
                row.ClipOverrides));
        foreach (MatchPlayerInfo info in records)
        {
            if (string.IsNullOrEmpty(info.SkinOverrides))
                continue;
            string who = string.Format(CultureInfo.InvariantCulture, "the skin of player record slot {0} id {1} role {2}", info.Index, info.PlayerID, info.RoleID);
            try
            {
                sources.Add(new OverrideSource(OverrideKind.Skin, who, ClipOverrides.Parse(info.SkinOverrides)));
            }
            catch (KeyNotFoundException e)
            {
                throw Refuse("{0} names a clip no animation data holds: {1}", who, e.Message);
            }
        }
        return sources;
    }

    /// <summary>Every state of every layer, nested machines after their parent's states, in the controller's order.</summary>
    private static List<AnimCtrlData.State> States(AnimCtrlData controller)
    {
        var states = new List<AnimCtrlData.State>();
        foreach (AnimCtrlData.Layer layer in controller.Layers)
            if (layer.StateMachine != null)
                AddStates(layer.StateMachine, states);
        return states;
    }

    private static void AddStates(AnimCtrlData.StateMachine machine, List<AnimCtrlData.State> states)
    {
        states.AddRange(machine.States);
        foreach (AnimCtrlData.StateMachine nested in machine.StateMachines)
            AddStates(nested, states);
    }

    private static string NameOf(NameHash name) => name.Name ?? name.Hash.ToString(CultureInfo.InvariantCulture);

    private static MatchSetupException Refuse(string format, params object[] args) =>
        new("Match refused: " + string.Format(CultureInfo.InvariantCulture, format, args));
}
