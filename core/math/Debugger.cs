namespace IM;

public enum PredefColor
{
    Black = 0,
    Blue = 1,
    Clear = 2,
    Cyan = 3,
    Gray = 4,
    Green = 5,
    Grey = 6,
    Magenta = 7,
    Red = 8,
    White = 9,
    Yellow = 10,
}

/// <summary>
/// Process-wide debug hook: drawing, breaking, switches and probability overrides. The application
/// installs its subclass in <see cref="Instance"/> before anything else starts. Nothing drawn may feed
/// back into the simulation; the weights are display sizes only. A flow may install one of its own
/// (<see cref="InFlow"/>), which its matches see instead.
/// </summary>
public abstract class Debugger
{
    private static readonly ProcessSlot<Debugger> SLOT = new();

    /// <summary>The flow's own debugger while it has one, else the process's; setting it sets the flow's while the
    /// flow has its own (<see cref="InFlow"/>), else the process's.</summary>
    public static Debugger? Instance
    {
        get => SLOT.Value;
        set => SLOT.Set(value);
    }

    /// <summary>The calling flow's matches see <paramref name="debugger"/> until the scope is disposed.</summary>
    public static IDisposable InFlow(Debugger debugger)
    {
        ArgumentNullException.ThrowIfNull(debugger);
        return SLOT.OpenInFlow(debugger);
    }

    public bool EnableSwitchPlayer = true;
    public bool EnableDebugMsg;
    public bool EnableAI = true;
    public bool EnableForceReplay;

    /// <summary>A forced shot solution changes match results, so release builds never force one.</summary>
#if DEBUG
    public bool EnableDebugShootSolution { get; set; }
#else
    public bool EnableDebugShootSolution
    {
        get => false;
        set { }
    }
#endif

    public bool SolutionSuccess;
    public int SolutionSector;
    public int SolutionID;

    public readonly List<Member> HomePlayers = [];
    public readonly List<Member> AwayPlayers = [];

#if DEBUG
    // Overrides change match results: they exist in debug builds only.
    public readonly Dictionary<PlayerStateType, Prob> Probs = new();
#endif

    public abstract IStreamer Streamer { get; }

    /// <summary>Clears all debug drawings.</summary>
    public abstract void Reset();

    /// <summary>A later call with the same name moves the point.</summary>
    public abstract void DrawPoint(string name, Vector3 pos, PredefColor color, float weight);

    public abstract void DrawVector(string name, Vector3 origin, Vector3 vector, PredefColor color, float weight);

    public abstract void DrawCurve(string name, ICurve curve, PredefColor color);

    /// <summary>Stops in an attached debugger.</summary>
    public abstract void Break();

    /// <summary>The override of a state's probability for one camp, or the probability itself.</summary>
    public Number AdjustProb(PlayerStateType state, TeamCamp teamCamp, Number probability)
    {
#if DEBUG
        if (Probs.TryGetValue(state, out Prob prob) && prob.Enabled)
            return teamCamp == TeamCamp.Away ? prob.Away : prob.Home;
#endif
        return probability;
    }

    public void DebugBreak()
    {
    }

    public readonly record struct Prob(bool Enabled, Number Home, Number Away);

    /// <summary>A player description for debug set-ups.</summary>
    public sealed class Member
    {
        public string Name = string.Empty;
        public uint Id;
        public uint Stage;
        public uint JobID;
        public uint SkinID;
        public uint VoiceTypeID;
        public string HeadIconUrl = string.Empty;
        public uint HeadFrameID;
        public List<uint> Skills = [];
        public OrderedDictionary<uint, uint> Attributes = new();
        public int NpcId;
        public string LowRes = string.Empty;
    }

    /// <summary>Message sink of the debug overlay.</summary>
    public interface IStreamer
    {
        void AppendMessage(string format, params object?[] args);
        void SetMessage(string format, params object?[] args);
    }
}

/// <summary>The debugger of runs without a view: every operation does nothing.</summary>
public class DummyDebugger : Debugger
{
    private readonly DummyStreamer mStreamer = new();

    public override IStreamer Streamer => mStreamer;

    public override void Reset()
    {
    }

    public override void DrawPoint(string name, Vector3 pos, PredefColor color, float weight)
    {
    }

    public override void DrawVector(string name, Vector3 origin, Vector3 vector, PredefColor color, float weight)
    {
    }

    public override void DrawCurve(string name, ICurve curve, PredefColor color)
    {
    }

    public override void Break()
    {
    }

    public sealed class DummyStreamer : IStreamer
    {
        public void AppendMessage(string format, params object?[] args)
        {
        }

        public void SetMessage(string format, params object?[] args)
        {
        }
    }
}
