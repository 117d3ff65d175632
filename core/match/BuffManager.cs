using System.Reactive.Linq;
using System.Reactive.Subjects;
using System.Runtime.InteropServices;
using Core;
using IM.Config;

namespace IM;

/// <summary>One active buff, copied in and out of its manager's list and into the buff events.</summary>
public struct BuffInstance
{
    public Buff Data;
    /// <summary>Seconds left; 0 for a buff without duration.</summary>
    public Number RemainingTime;
    public Number CycleCD;
    public int StackNum;
}

public abstract class BuffInstanceEvent : Event, IEvent<BuffInstance>
{
    public BuffInstance Instance { get; private set; }

    void IEvent<BuffInstance>.Initialize(BuffInstance instance) => Instance = instance;
}

public sealed class BuffAddedEvent : BuffInstanceEvent, INewEvent<BuffAddedEvent>
{
    static BuffAddedEvent INewEvent<BuffAddedEvent>.New() => new();
}

public sealed class BuffRemovedEvent : BuffInstanceEvent, INewEvent<BuffRemovedEvent>
{
    static BuffRemovedEvent INewEvent<BuffRemovedEvent>.New() => new();
}

public sealed class BuffStackedEvent : BuffInstanceEvent, INewEvent<BuffStackedEvent>
{
    static BuffStackedEvent INewEvent<BuffStackedEvent>.New() => new();
}

public sealed class BuffTriggeredEvent : BuffInstanceEvent, INewEvent<BuffTriggeredEvent>
{
    static BuffTriggeredEvent INewEvent<BuffTriggeredEvent>.New() => new();
}

/// <summary>Raised once per whole second of a buff's remaining time.</summary>
public sealed class BuffUpdatedEvent : BuffInstanceEvent, INewEvent<BuffUpdatedEvent>
{
    static BuffUpdatedEvent INewEvent<BuffUpdatedEvent>.New() => new();
}

/// <summary>
/// A player's buffs in the order they were added: attribute additions scaled by stacks, conversions, periodic
/// numbers, granted skills and triggers, stacking into follow-up buffs and exclusion groups by priority.
/// </summary>
public sealed class BuffManager : IBuffManager
{
    private readonly EventSubject mSubject = new();
    private readonly IObservable<Event> mStream;
    // Room for a match's usual buffs, which otherwise grow the list in its first shots.
    private readonly List<BuffInstance> mBuffs = new(8);
    private readonly Action<NumericType, Number> mNumericModifier;
    private readonly Logger mLogger;
    private readonly BuffConfig? mBuffConfig;
    private readonly SkillDataConfig? mSkillConfig;
    private readonly SkillStudyConfig? mStudyConfig;

    public BuffManager(Action<NumericType, Number> numericModifier, Logger logger, MatchTables tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        mStream = DirectObservers.Hide(mSubject);
        mNumericModifier = numericModifier;
        mLogger = logger;
        mBuffConfig = tables.Buff;
        mSkillConfig = tables.SkillData;
        mStudyConfig = tables.SkillStudy;
    }

    public IObservable<Event> Subject => mStream;

    public IReadOnlyList<BuffInstance> Buffs => mBuffs;

    /// <summary>Changes with every buff added, removed or stacked: what the attribute additions depend on.</summary>
    public int Version { get; private set; }

    /// <summary>An id the table lacks adds nothing; the lookup logs it.</summary>
    public void Add(int buffID)
    {
        Buff? buff = mBuffConfig?.GetRowData(buffID);
        if (buff != null)
            Add(buff);
        else if (mBuffConfig == null)
            mLogger.Error("No buff table for buff {0}", buffID);
    }

    public void Add(Buff buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        for (int i = 0; i < mBuffs.Count; i++)
        {
            BuffInstance present = mBuffs[i];
            if (present.Data.ID == buff.ID)
            {
                Stack(i, present, buff);
                return;
            }
            if (present.Data.Group != 0 && present.Data.Group == buff.Group)
            {
                if (buff.Priority < present.Data.Priority)
                    return;
                mBuffs.RemoveAt(i);
                Version++;
                Fire<BuffRemovedEvent>(present);
                break;
            }
        }
        Add(new BuffInstance { Data = buff, RemainingTime = buff.Duration.Time, CycleCD = Number.Zero, StackNum = 1 });
    }

    public void Add(BuffInstance inst)
    {
        mBuffs.Add(inst);
        Version++;
        Fire<BuffAddedEvent>(inst);
        BuffInstance fired = Trigger(inst, true);
        mBuffs[^1] = fired;
    }

    private void Stack(int index, BuffInstance present, Buff buff)
    {
        int stacks = present.StackNum + 1;
        var updated = new BuffInstance
        {
            Data = present.Data,
            CycleCD = present.CycleCD,
            RemainingTime = present.Data.Duration.Time,
            StackNum = stacks < buff.MaxStacks ? stacks : buff.MaxStacks,
        };
        Fire<BuffStackedEvent>(updated);
        if (updated.StackNum >= updated.Data.MaxStacks && updated.Data.TransformBuffs.Count > 0)
        {
            mBuffs.RemoveAt(index);
            Version++;
            Fire<BuffRemovedEvent>(updated);
            foreach (int id in updated.Data.TransformBuffs)
                Add(id);
            return;
        }
        mBuffs[index] = updated;
        Version++;
    }

    private BuffInstance Trigger(BuffInstance inst, bool firstTime)
    {
        if (!firstTime || inst.Data.Cycle == Number.Zero)
        {
            foreach (var (type, value) in inst.Data.AddNumeric)
                mNumericModifier(type, value);
        }
        inst.CycleCD = inst.Data.Cycle;
        Fire<BuffTriggeredEvent>(inst);
        return inst;
    }

    // Most steps have no buff to run: the check alone is small enough to go into the caller.
    public void Update(Number deltaTime, bool matchTimePaused)
    {
        if (mBuffs.Count != 0)
            UpdateBuffs(deltaTime, matchTimePaused);
    }

    private void UpdateBuffs(Number deltaTime, bool matchTimePaused)
    {
        int index = 0;
        while (index < mBuffs.Count)
        {
            BuffInstance inst = mBuffs[index];
            Buff data = inst.Data;
            if (data.Cycle > Number.Zero)
                inst.CycleCD = Math.Max(inst.CycleCD - deltaTime, Number.Zero);
            Number previous = inst.RemainingTime;
            if (data.Duration.Time > Number.Zero && (!matchTimePaused || data.Duration.Type == Duration.Types.Natural))
                inst.RemainingTime = Math.Max(inst.RemainingTime - deltaTime, Number.Zero);
            if (data.Cycle > Number.Zero && inst.CycleCD == Number.Zero)
            {
                // The trigger's handlers still see the row as it was before this step.
                inst = Trigger(inst, false);
                mBuffs[index] = inst;
            }
            else
            {
                // Only the two times changed: written in place, the row's buff reference is not stored again
                // (which would go through the write barrier every step).
                ref BuffInstance row = ref CollectionsMarshal.AsSpan(mBuffs)[index];
                row.CycleCD = inst.CycleCD;
                row.RemainingTime = inst.RemainingTime;
            }
            if (inst.RemainingTime.floor < previous.floor)
                Fire<BuffUpdatedEvent>(inst);
            if (data.Duration.Time > Number.Zero && inst.RemainingTime == Number.Zero)
            {
                mBuffs.RemoveAt(index);
                Version++;
                Fire<BuffRemovedEvent>(inst);
                continue;
            }
            index++;
        }
    }

    public bool IsActive(int buffID)
    {
        for (int i = 0; i < mBuffs.Count; i++)
        {
            if (mBuffs[i].Data.ID == buffID)
                return true;
        }
        return false;
    }

    /// <summary>Stack-scaled additions, then conversions of the player's own attributes, buff by buff.</summary>
    public Number GetAddAttr(Player player, int attrType)
    {
        Number sum = Number.Zero;
        foreach (BuffInstance inst in mBuffs)
        {
            Buff data = inst.Data;
            Number add = data.AddAttr.TryGetValue(attrType, out Number amount) ? amount : Number.Zero;
            sum += add * (Number.One + new Number(inst.StackNum - 1) * data.StackRatio);
            // Indexed: asked many times a step while a buff is on, and an interface's enumerator is boxed.
            IReadOnlyList<AttrConversion> conversions = data.AttrConversions;
            for (int i = 0; i < conversions.Count; i++)
            {
                AttrConversion conversion = conversions[i];
                if (conversion.DestAttr == attrType)
                    sum += player.Attr((Attr)conversion.SrcAttr) * conversion.Rate;
            }
        }
        return sum;
    }

    /// <summary>The granted skills with that input, in buff, study and skill order.</summary>
    public IEnumerable<SkillData> GetSkills(SkillInput input)
    {
        var skills = new List<SkillData>();
        CollectSkills(input, skills);
        return skills;
    }

    /// <summary>The triggers the buffs' studies grant, in buff and study order.</summary>
    public IEnumerable<int> GetTriggers()
    {
        var triggers = new List<int>();
        CollectTriggers(triggers);
        return triggers;
    }

    /// <summary>Appends what <see cref="GetSkills"/> gives, without an enumerator: every command a buffed player casts asks.</summary>
    public void CollectSkills(SkillInput input, List<SkillData> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        AnyGranted((input, into), static (skill, arg) =>
        {
            if (HasInput(skill, arg.input))
                arg.into.Add(skill);
            return false;
        });
    }

    /// <summary>Appends what <see cref="GetTriggers"/> gives, without an enumerator: the trigger manager asks every step.</summary>
    public void CollectTriggers(List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (int b = 0; b < mBuffs.Count; b++)
        {
            IReadOnlyList<int> studies = mBuffs[b].Data.AddSkills;
            for (int s = 0; s < studies.Count; s++)
            {
                SkillStudy? study = mStudyConfig?.GetRowData(studies[s]);
                if (study == null)
                    continue;
                IReadOnlyList<int> triggers = study.PassiveSkills;
                for (int t = 0; t < triggers.Count; t++)
                    into.Add(triggers[t]);
            }
        }
    }

    public bool CommandAvailable(Command cmd) => AnyGranted(cmd, static (skill, c) =>
    {
        IReadOnlyList<SkillInput> inputs = skill.Inputs;
        for (int i = 0; i < inputs.Count; i++)
        {
            if (inputs[i].Cmd == c)
                return true;
        }
        return false;
    });

    private static bool HasInput(SkillData skill, SkillInput input)
    {
        IReadOnlyList<SkillInput> inputs = skill.Inputs;
        for (int i = 0; i < inputs.Count; i++)
        {
            if (inputs[i].Equals(input))
                return true;
        }
        return false;
    }

    public bool CommandHasSecondary(Command cmd) => AnyGranted(cmd, static (skill, c) => skill.PreCommand == c);

    /// <summary>
    /// Whether the predicate holds for a skill the buffs grant, walking buffs, their studies and the studies' skills in
    /// order and stopping at the first. The one walk over the granted skills: asked every step by the command checks,
    /// so it takes no enumerator.
    /// </summary>
    private bool AnyGranted<TArg>(TArg arg, Func<SkillData, TArg, bool> predicate)
    {
        for (int b = 0; b < mBuffs.Count; b++)
        {
            IReadOnlyList<int> studies = mBuffs[b].Data.AddSkills;
            for (int s = 0; s < studies.Count; s++)
            {
                SkillStudy? study = mStudyConfig?.GetRowData(studies[s]);
                if (study == null)
                    continue;
                IReadOnlyList<int> skills = study.ActiveSkills;
                for (int k = 0; k < skills.Count; k++)
                {
                    SkillData? skill = mSkillConfig?.GetRowData(skills[k]);
                    if (skill != null && predicate(skill, arg))
                        return true;
                }
            }
        }
        return false;
    }

    public void DoubleBuffUpdate(Number cur, Number all, Number time, bool isActive, Player _player) =>
        RxAdaptation.Fire(mSubject, Witness<DoubleBuffUpdateEvent>.Default, cur, all, time, isActive, _player);

    public void DoubleBuffChange(Player _player, bool _active) =>
        RxAdaptation.Fire(mSubject, Witness<DoubleBuffChangeEvent>.Default, _player, _active);

    public void ChanceBallChange(Player _player, bool _active) =>
        RxAdaptation.Fire(mSubject, Witness<ChanceBallChangeEvent>.Default, _player, _active);

    private void Fire<TEvent>(BuffInstance inst) where TEvent : BuffInstanceEvent, INewEvent<TEvent> =>
        RxAdaptation.Fire(mSubject, Witness<TEvent>.Default, inst);
}
