using IM.Config;

namespace IM;

/// <summary>
/// One player's skill table and its selection. A command's candidates are filtered by interruption windows and
/// court area, then one draw picks a skill by priority groups and weights. Every <see cref="GetSkill"/> draws
/// exactly once from the match's generator, with or without a candidate: every client must draw alike.
/// </summary>
public sealed class SkillSystem : ISkillSystem
{
    /// <summary>The one key of the shooting duel: every input looks up its skills under it.</summary>
    public static readonly SkillInput SHOOT_KEY = new(Dir.None, Command.Shoot, 0, 0);

    /// <summary>Priority descending, then row ID ascending.</summary>
    public static int ComparePriority(Skill a, Skill b)
    {
        int c = b.Data!.Priority.CompareTo(a.Data!.Priority);
        return c != 0 ? c : a.Data.ID.CompareTo(b.Data.ID);
    }

    /// <summary>Insertion sort by <see cref="ComparePriority"/>: the lists are a handful long, and it allocates nothing.</summary>
    public static void SortByPriority(List<Skill> skills)
    {
        for (int i = 1; i < skills.Count; i++)
        {
            Skill item = skills[i];
            int j = i - 1;
            while (j >= 0 && ComparePriority(skills[j], item) > 0)
            {
                skills[j + 1] = skills[j];
                j--;
            }
            skills[j + 1] = item;
        }
    }

    private readonly List<(SkillInput Key, List<SkillData> Rows)> mCommandMap = new();
    // Asked every step while a skill runs: flags by command value instead of a hash lookup.
    private readonly CommandSet mCommandSet = new();
    private readonly CommandSet mCommandWithSecondary = new();
    private readonly HashSet<int> mSuperSkillIDs = new();
    private readonly Player mPlayer;
    private readonly List<Skill> mMatchedSkills = new();
    private readonly List<Skill> mMandatorySkills = new();
    private readonly List<Skill> mPreciseSkills = new();
    private readonly List<Skill> mFuzzySkills = new();
    private readonly List<Skill> mPriorityGroup = new();
    private readonly List<(Skill Skill, Number Prob)> mSkillProb = new();
    private bool? mAllowDunk;
    private readonly List<Skill> mSuperSkillSelector = new(4);
    private readonly List<SkillData> mAllSkills = new();

    public SkillSystem(Player player, IEnumerable<int> skillIDs, IEnumerable<int> superSkillIDs)
    {
        mPlayer = player ?? throw new ArgumentNullException(nameof(player));
        SkillDataConfig table = player.Match.Tables.SkillData
            ?? throw new InvalidOperationException("The skill table is not loaded.");

        var rows = new List<SkillData>();
        IReadOnlyList<SkillData> basic = table.GetRowDataByType(SkillType.Basic)
            ?? throw new InvalidOperationException("The skill table has no Basic row.");
        rows.AddRange(basic);
        foreach (int id in skillIDs)
            rows.Add(RequireRow(table, id));
        foreach (int id in superSkillIDs)
            mSuperSkillIDs.Add(id);

        var overridden = new List<SkillData>();
        foreach (SkillData row in rows)
            foreach (int id in row.SkillOverrides)
                overridden.Add(RequireRow(table, id));

        foreach (SkillData row in rows)
        {
            if (overridden.Contains(row) || mAllSkills.Contains(row))
                continue;
            mAllSkills.Add(row);
            foreach (SkillInput input in row.Inputs)
                RowsUnder(input, true)!.Add(row);
        }
        foreach (var (key, list) in mCommandMap)
        {
            mCommandSet.Add(key.Cmd);
            foreach (SkillData row in list)
                if (row.PreCommand != Command.None) mCommandWithSecondary.Add(row.PreCommand);
        }
        // Room for every row up front: the candidate lists otherwise grow in the first shots of each match.
        int room = int.Max(mAllSkills.Count, 4);
        foreach (List<Skill> list in (List<Skill>[])[mMatchedSkills, mMandatorySkills, mPreciseSkills, mFuzzySkills, mPriorityGroup])
            list.Capacity = room;
        mSkillProb.Capacity = room;
    }

    /// <summary>Each row of the table once, in order of first appearance.</summary>
    public IEnumerable<SkillData> AllSkills => mAllSkills;

    public bool ContainsCommand(Command cmd) =>
        mCommandSet.Contains(cmd) || (mPlayer.BuffManager is BuffManager buffs && buffs.CommandAvailable(cmd));

    public bool HasSecondary(Command cmd) =>
        mCommandWithSecondary.Contains(cmd) || (mPlayer.BuffManager is BuffManager buffs && buffs.CommandHasSecondary(cmd));

    public static SkillInput ClientInput2SkillInput(ClientInput input) => SHOOT_KEY;

    /// <summary>The table's rows under the input's key, then the rows the active buffs offer under it.</summary>
    public IEnumerable<SkillData> GetSkills(ClientInput input)
    {
        SkillInput key = ClientInput2SkillInput(input);
        List<SkillData>? rows = RowsUnder(key, false);
        if (rows != null)
            foreach (SkillData row in rows) yield return row;
        if (mPlayer.BuffManager is BuffManager { Buffs.Count: > 0 } buffs)
            foreach (SkillData row in buffs.GetSkills(key)) yield return row;
    }

    /// <summary>The candidates; the list is this system's own and is overwritten by the next collection.</summary>
    private readonly List<SkillData> mBuffSkills = [];

    public List<Skill> GetSkills(ClientInput input, bool checkInterruption, IParameterProvider? provider)
    {
        mAllowDunk = null;
        mMatchedSkills.Clear();
        mMandatorySkills.Clear();
        mPreciseSkills.Clear();
        mFuzzySkills.Clear();
        SkillInput key = ClientInput2SkillInput(input);
        List<SkillData>? rows = RowsUnder(key, false);
        if (rows != null)
            foreach (SkillData row in rows) AddCandidate(row, input, checkInterruption);
        // Only active buffs offer skills; asking without any would cost an enumerator on every command.
        if (mPlayer.BuffManager is BuffManager { Buffs.Count: > 0 } buffs)
        {
            mBuffSkills.Clear();
            buffs.CollectSkills(key, mBuffSkills);
            foreach (SkillData row in mBuffSkills) AddCandidate(row, input, checkInterruption);
        }
        return mPreciseSkills;
    }

    private void AddCandidate(SkillData row, ClientInput input, bool checkInterruption)
    {
        if (MatchInterruptions(row, input, checkInterruption, out InterruptableKeyEvent evt) && MatchArea(row))
            mPreciseSkills.Add(new Skill { InstID = 0, Data = row, Input = SHOOT_KEY, IntEvt = evt });
    }

    /// <summary>
    /// The skill of a passive command: of the rows under its direction and command, else under the command alone,
    /// whose area fits, the first by priority and weight. A reaction follows from a draw the sender made already,
    /// so it draws nothing.
    /// </summary>
    public Skill GetPassiveSkill(Dir dir, Command command)
    {
        mPreciseSkills.Clear();
        var key = new SkillInput(dir, command);
        List<SkillData>? rows = RowsUnder(key, false);
        if (rows == null && dir != Dir.None)
        {
            key = new SkillInput(Dir.None, command);
            rows = RowsUnder(key, false);
        }
        if (rows != null)
        {
            foreach (SkillData row in rows)
                if (MatchArea(row)) mPreciseSkills.Add(new Skill { InstID = 0, Data = row, Input = new SkillInput(dir, command) });
        }
        if (mPlayer.BuffManager is BuffManager { Buffs.Count: > 0 } buffs)
        {
            foreach (SkillData row in buffs.GetSkills(key))
                if (MatchArea(row)) mPreciseSkills.Add(new Skill { InstID = 0, Data = row, Input = new SkillInput(dir, command) });
        }
        return SelectSkillByPriority(mPreciseSkills, Number.Zero);
    }

    public Skill GetSkill(ClientInput input, bool checkInterruptions)
    {
        List<Skill> candidates = GetSkills(input, checkInterruptions, null);
        // Drawn before anything is tested, on every call: the next draw of the match must not depend on the outcome.
        Number r = mPlayer.Match.Random.Range(Number.Zero, Number.One);
        if (mSuperSkillIDs.Count > 0)
        {
            mSuperSkillSelector.Clear();
            foreach (Skill candidate in candidates)
                if (mSuperSkillIDs.Contains(candidate.Data!.ID)) mSuperSkillSelector.Add(candidate);
            if (mSuperSkillSelector.Count > 0)
                return SelectSkillByPriority(mSuperSkillSelector, r);
        }
        return SelectSkillByPriority(candidates, r);
    }

    /// <summary>
    /// Sorts the skills, gives each priority group its weights as probabilities while they fit into what the
    /// higher groups left, else the remainder in proportion, and picks the skill whose cumulative share passes r.
    /// </summary>
    public Skill SelectSkillByPriority(List<Skill> skills, Number randomValue)
    {
        SortByPriority(skills);
        mSkillProb.Clear();
        mPriorityGroup.Clear();
        int priority = skills.Count > 0 ? skills[0].Data!.Priority : 0;
        Number remaining = Number.One;
        Number groupWeight = Number.Zero;
        bool exhausted = false;
        foreach (Skill skill in skills)
        {
            if (skill.Data!.Priority != priority)
            {
                Number next = ConsumeProb(mPriorityGroup, mSkillProb, groupWeight, remaining);
                mPriorityGroup.Clear();
                groupWeight = Number.Zero;
                priority = skill.Data.Priority;
                if (next <= Number.Zero)
                {
                    exhausted = true;
                    break;
                }
                remaining = next;
            }
            mPriorityGroup.Add(skill);
            groupWeight += skill.Data.Weight;
        }
        if (!exhausted && mPriorityGroup.Count > 0)
            ConsumeProb(mPriorityGroup, mSkillProb, groupWeight, remaining);

        Number cumulative = Number.Zero;
        foreach (var (skill, prob) in mSkillProb)
        {
            cumulative += prob;
            if (randomValue < cumulative)
                return skill;
        }
        return default;
    }

    public static Number ConsumeProb(List<Skill> skills, List<(Skill Skill, Number Prob)> skillProb, Number groupTotalWeight,
        Number remainingProb)
    {
        Number scale = Number.Min(Number.One, remainingProb / groupTotalWeight);
        Number sum = Number.Zero;
        foreach (Skill skill in skills)
        {
            Number q = skill.Data!.Weight * scale;
            skillProb.Add((skill, q));
            sum += q;
        }
        return remainingProb - sum;
    }

    /// <summary>The first candidate in priority order, without a draw.</summary>
    public Skill GetHighestPrioritySkill(SkillInput input, bool checkInterruptions, IParameterProvider? provider)
    {
        List<Skill> candidates = GetSkills(new ClientInput(DragInputType.None, input.Xoff, input.Yoff), checkInterruptions, provider);
        if (candidates.Count == 0)
            return default;
        if (candidates.Count >= 2)
            SortByPriority(candidates);
        return candidates[0];
    }

    public bool MatchCondition(Skill skill) => MatchCondition(ref skill, null);

    public bool MatchCondition(ref Skill skill) => MatchCondition(ref skill, null);

    /// <summary>
    /// Group i of the row's conditions is tested against the target of its i-th state; the first state's target
    /// becomes the skill's. A failure, or an exception while testing, fails the skill.
    /// </summary>
    public bool MatchCondition(ref Skill skill, IParameterProvider? provider)
    {
        SkillData row = skill.Data ?? throw new ArgumentException("The skill has no data.", nameof(skill));
        skill.Target = null;
        try
        {
            for (int i = 0; i < row.PlayerStates.Count; i++)
            {
                Player? target = mPlayer.PlayerStateMachine?.SelectTarget(row.PlayerStates[i], row);
                skill.Target ??= target;
                if (i < row.Conditions.Count && !ValidateGroup(row.Conditions[i], target, provider))
                {
                    skill.Result = SkillResult.Failed;
                    break;
                }
            }
        }
        catch (Exception e)
        {
            mPlayer.Logger.Exception("Exception on match condition for skill:{0}\n{1}", skill, e);
            skill.Result = SkillResult.Failed;
        }

        // A row without player states is broken data.
        if (!skill.Result.IsFailed() && row.PlayerStates[0] == PlayerStateType.Block && !PlayerStateBlock.MatchCondition(ref skill, mPlayer))
            skill.Result = SkillResult.Failed;
        if (!skill.Result.IsFailed() && row.Parameters.TryGetValue(SkillParamType.SkillResult, out Number result))
        {
            if (result == Number.One) skill.Result = SkillResult.Success;
            else if (result == Number.Zero) skill.Result = SkillResult.Failed;
        }
        return !skill.Result.IsFailed();
    }

    private bool ValidateGroup(List<Condition> group, Player? target, IParameterProvider? provider) =>
        mPlayer.ConditionValidator is ConditionValidator validator
            ? validator.Validate(group, target, provider)
            : mPlayer.ConditionValidator?.Validate(group) ?? true;

    /// <summary>Matched skills of a list, each written back with its target and result. Nothing in the match calls it.</summary>
    public void MatchCondition(List<Skill> skills, IParameterProvider? provider)
    {
        for (int i = 0; i < skills.Count; i++)
        {
            Skill skill = skills[i];
            if (MatchDunk(skill.Data!) && MatchCondition(ref skill, provider))
                mMatchedSkills.Add(skill);
            skills[i] = skill;
        }
    }

    /// <summary>Dunk rows never pass: their chance is 0, still drawn once per collection.</summary>
    public bool MatchDunk(SkillData row)
    {
        if (row.PlayerStates[0] != PlayerStateType.Dunk)
            return true;
        mAllowDunk ??= mPlayer.Match.Random.value < Number.Zero;
        return mAllowDunk.Value;
    }

    public void FilterMandatorySkills(IEnumerable<Skill> skills)
    {
        foreach (Skill skill in skills)
        {
            SkillData row = skill.Data!;
            if (row.Type is not (SkillType.Basic or SkillType.Natural))
                continue;
            foreach (SkillInput input in row.Inputs)
            {
                if (input.Cmd.IsMandatory() && !mMandatorySkills.Contains(skill))
                {
                    mMandatorySkills.Add(skill);
                    break;
                }
            }
        }
    }

    public bool MatchArea(SkillData row) => row.Areas.Count == 0 || row.Areas.Contains(mPlayer.Area);

    public bool MatchInterruptions(SkillData row, ClientInput input, bool checkInterruption, out InterruptableKeyEvent evt)
    {
        evt = default;
        IReadOnlyList<Number> interruptions = row.Interruptions;
        int n = interruptions.Count;
        if (!checkInterruption)
            return n == 0 || interruptions[0].Raw == 0;
        if (n == 0)
            return false;
        PlayerStateMachine? machine = mPlayer.PlayerStateMachine;
        if (interruptions[0].Raw == 0)
        {
            Skill current = mPlayer.Skill;
            if ((!current.IsSet || current.Data!.ID != row.ID) && machine != null && machine.Interruptable(Number.Zero, out evt))
                return true;
            n--;
        }
        Number id;
        if (n >= 2)
        {
            int k = -1;
            for (int i = 0; i < row.Inputs.Count; i++)
            {
                if (row.Inputs[i] == SHOOT_KEY)
                {
                    k = i;
                    break;
                }
            }
            id = interruptions[k];
        }
        else if (n == 1)
        {
            id = interruptions[interruptions.Count - 1];
        }
        else
        {
            return false;
        }
        return machine != null && machine.Interruptable(id, out evt);
    }

    private List<SkillData>? RowsUnder(SkillInput key, bool create)
    {
        foreach (var (k, rows) in mCommandMap)
            if (k == key) return rows;
        if (!create)
            return null;
        var list = new List<SkillData>();
        mCommandMap.Add((key, list));
        return list;
    }

    private static SkillData RequireRow(SkillDataConfig table, int id) =>
        table.GetRowData(id) ?? throw new InvalidOperationException(string.Format("Skill row {0} not found", id));
}
