using System.Text;
using IM;
using Platform.Animation;
using Platform.Camera;
using Math = System.Math;

namespace Client.View;

/// <summary>
/// Frames the blend-tree crossfades ran in, by kind, for the run report ("crossFadeFrames" when it is written).
/// </summary>
public static class CrossFadeCounts
{
    public const int ONE_D = 0;
    public const int TWO_D = 1;
    public const int DIRECT = 2;

    private static readonly long[] FRAMES = new long[3];
    private static int sHooked;

    public static long OneD => Interlocked.Read(ref FRAMES[ONE_D]);

    public static long TwoD => Interlocked.Read(ref FRAMES[TWO_D]);

    public static long Direct => Interlocked.Read(ref FRAMES[DIRECT]);

    public static void Frame(int kind)
    {
        Interlocked.Increment(ref FRAMES[kind]);
        if (Interlocked.Exchange(ref sHooked, 1) == 0)
            Platform.RunReport.Writing += () => Platform.RunReport.Set("crossFadeFrames", new { oneD = OneD, twoD = TwoD, direct = Direct });
    }
}

/// <summary>Angle helpers of the blend-child crossfades; the smoothing is the cameras' (<see cref="Damping"/>).</summary>
public static class CrossFadeMath
{
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0, length);

    /// <summary>Whether the angle lies on the arc that runs from <paramref name="from"/> the positive way to <paramref name="to"/>.</summary>
    public static bool AngleBetween(float angle, float from, float to) =>
        Repeat(Damping.DeltaAngle(from, angle), 360) < Repeat(Damping.DeltaAngle(from, to), 360);

    public static bool Approximately(float a, float b) => AnimationPlayer.Approximately(a, b);
}

/// <summary>
/// Crossfades the weight parameters of a direct blend tree's children through the animation player: the child the
/// source parameter selects gains weight over <see cref="TransitionTime"/>, the others giving it up in proportion.
/// The weight parameters are driven by the view every frame, so they must not be synchronised ones.
/// </summary>
public sealed class CrossFadeChildDirect : AnimStateBehaviour
{
    public sealed class ChildMotionInfo
    {
        public float From { get; init; }
        public float To { get; init; }
        public string Param { get; init; } = string.Empty;
        public int ParamHash { get; init; }
    }

    private readonly List<(int Index, float Weight)> mMotionStack = [];

    public string SourceParam { get; init; } = string.Empty;
    public int SourceParamHash { get; init; }
    public bool IsAngle { get; init; }
    public ChildMotionInfo[] ChildMotions { get; init; } = [];
    public float TransitionTime { get; init; } = 0.25f;

    /// <summary>The child of the newest pair; −1 while the stack is empty.</summary>
    public int Index => mMotionStack.Count > 0 ? mMotionStack[0].Index : -1;

    /// <summary>The (child, weight) pairs, newest first.</summary>
    public IReadOnlyList<(int Index, float Weight)> Stack => mMotionStack;

    private AnimationPlayer Player => PlayerView?.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)
        ?? throw new InvalidOperationException("the behaviour's player view has no animation player");

    public int CalcIndex()
    {
        float value = Player.GetFloat(SourceParamHash);
        for (int i = 0; i < ChildMotions.Length; i++)
        {
            ChildMotionInfo child = ChildMotions[i];
            if (IsAngle ? CrossFadeMath.AngleBetween(value, child.From, child.To) : child.From <= value && value < child.To)
                return i;
        }
        if (IsAngle)
            throw new InvalidDataException($"{SourceParam}={value} lies on no child's arc");
        return ChildMotions.Length > 0 && value < ChildMotions[0].From ? 0 : ChildMotions.Length - 1;
    }

    public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        AnimationPlayer player = Player;
        foreach (ChildMotionInfo child in ChildMotions)
            player.SetFloat(child.ParamHash, 0);
        Clear();
        int index = CalcIndex();
        mMotionStack.Insert(0, (index, 1));
        player.SetFloat(ChildMotions[index].ParamHash, 1);
    }

    public override void OnUpdate(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        CrossFadeCounts.Frame(CrossFadeCounts.DIRECT);
        AnimationPlayer player = Player;
        int index = CalcIndex();
        if (index != Index)
            Push(index);
        (int front, float weight) = mMotionStack[0];
        float grown = Math.Clamp(weight + player.DeltaTime / TransitionTime, 0, 1);
        mMotionStack[0] = (front, grown);
        player.SetFloat(ChildMotions[front].ParamHash, grown);
        float gain = grown - weight;
        float sum = 0;
        for (int i = 1; i < mMotionStack.Count; i++)
            sum += mMotionStack[i].Weight;
        if (sum <= 0)
            return;
        for (int i = 1; i < mMotionStack.Count; i++)
        {
            (int child, float w) = mMotionStack[i];
            w = Math.Clamp(w - gain * w / sum, 0, 1);
            mMotionStack[i] = (child, w);
            player.SetFloat(ChildMotions[child].ParamHash, w);
        }
    }

    /// <summary>Brings the child to the front: its pair when it has one, else a new pair at weight 0.</summary>
    public void Push(int index)
    {
        int at = mMotionStack.FindIndex(pair => pair.Index == index);
        (int, float) pair = at >= 0 ? mMotionStack[at] : (index, 0);
        if (at >= 0)
            mMotionStack.RemoveAt(at);
        mMotionStack.Insert(0, pair);
    }

    public void Clear() => mMotionStack.Clear();

    public string Trace()
    {
        var text = new StringBuilder();
        foreach ((int index, float weight) in mMotionStack)
            text.Append(ChildMotions[index].Param).Append(' ').Append(weight.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    public override AnimStateBehaviour Copy() => new CrossFadeChildDirect
    {
        SourceParam = SourceParam,
        SourceParamHash = SourceParamHash,
        IsAngle = IsAngle,
        ChildMotions = ChildMotions,
        TransitionTime = TransitionTime,
    };
}

/// <summary>
/// Smooths a one-dimensional blend parameter across the segments of its children: inside a segment the parameter is
/// held to the segment's range; on a change of segment it swings by angle smoothing to the new one first.
/// </summary>
public sealed class CrossFadeChild1D : AnimStateBehaviour
{
    public sealed class ChildMotionInfo
    {
        public float Begin { get; init; }
        public float ParamMin { get; init; }
        public float ParamMax { get; init; }
    }

    private int mIndex;
    private float mDampVelocity;

    /// <summary>The blend tree and its parameter by name (what the tree was made from; not read).</summary>
    public string BlendTreeName { get; init; } = "";
    public string Parameter { get; init; } = "";
    private bool mInTransition;
    private float mCurrentValue;

    public List<ChildMotionInfo> ChildMotions { get; init; } = [];
    public float TransitionTime { get; init; }
    public int ParamHash { get; init; }

    public bool InTransition => mInTransition;

    public int Index => mIndex;

    // After the frame's parameters are pushed into the controller, not before: the tree's parameter is one the view
    // drives, and the push would otherwise overwrite the smoothed value before the next evaluation blends by it.
    public override void OnMove(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        CrossFadeCounts.Frame(CrossFadeCounts.ONE_D);
        Step(playable, PlayerView?.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)?.DeltaTime ?? 0);
    }

    /// <summary>One frame on the controller's parameter.</summary>
    public void Step(AnimatorControllerPlayable playable, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(playable);
        int n = ChildMotions.Count;
        if (n == 0)
            return;
        float a = playable.GetFloat(ParamHash);
        int segment = n - 1;
        for (int i = 0; i < n - 1; i++)
        {
            if (ChildMotions[i].Begin <= a && a < ChildMotions[i + 1].Begin)
            {
                segment = i;
                break;
            }
        }
        float target = Math.Clamp(a, ChildMotions[segment].ParamMin, ChildMotions[segment].ParamMax);
        if (!mInTransition)
        {
            if (segment == mIndex)
            {
                playable.SetFloat(ParamHash, target);
                return;
            }
            mInTransition = true;
            mCurrentValue = Math.Clamp(a, ChildMotions[mIndex].ParamMin, ChildMotions[mIndex].ParamMax);
        }
        mCurrentValue = CrossFadeMath.Repeat(Damping.SmoothDampAngle(mCurrentValue, target, ref mDampVelocity, TransitionTime, deltaTime), 360);
        if (CrossFadeMath.Approximately(mCurrentValue, target))
        {
            mIndex = segment;
            mInTransition = false;
        }
        playable.SetFloat(ParamHash, mCurrentValue);
    }

    public override AnimStateBehaviour Copy() => new CrossFadeChild1D
    {
        BlendTreeName = BlendTreeName,
        Parameter = Parameter,
        ChildMotions = ChildMotions,
        TransitionTime = TransitionTime,
        ParamHash = ParamHash,
    };
}

/// <summary>
/// Smooths the blend position of a directional blend tree: the child whose arc holds the move angle sets the target
/// (scaled by the speed; the centre when still), and the position follows it by smoothing.
/// </summary>
public sealed class CrossFadeChild2D : AnimStateBehaviour
{
    public const string PARAM_X = "ParamX";
    public const string PARAM_Y = "ParamY";

    public CrossFadeBlendType Type { get; init; }

    /// <summary>The tree's centre motion (a clip name); not read.</summary>
    public string CenterMotion { get; init; } = "";

    public sealed class ChildMotionInfo
    {
        public float FromAngle { get; init; }
        public float ToAngle { get; init; }
        public System.Numerics.Vector2 Normal { get; init; }
    }

    private System.Numerics.Vector2 mNormal;
    private System.Numerics.Vector2 mTargetNormal;
    private float mDampVelocityX;
    private float mDampVelocityY;

    public ChildMotionInfo[] DirectionalMotion { get; init; } = [];
    public float TransitionTime { get; init; } = 0.1f;

    /// <summary>Hashes of <see cref="PARAM_X"/> and <see cref="PARAM_Y"/>.</summary>
    public int ParamXHash { get; init; }
    public int ParamYHash { get; init; }

    public System.Numerics.Vector2 Normal => mNormal;

    /// <summary>Where the blend position is heading: the arc's child's place times the speed.</summary>
    public System.Numerics.Vector2 TargetNormal => mTargetNormal;

    public static bool AngleBetween(float angle, float from, float to) => CrossFadeMath.AngleBetween(angle, from, to);

    public override void OnUpdate(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        CrossFadeCounts.Frame(CrossFadeCounts.TWO_D);
        Step(playable, PlayerView?.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)?.DeltaTime ?? 0);
    }

    public void Step(AnimatorControllerPlayable playable, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(playable);
        float angle = playable.GetFloat(AnimHashes.MoveAngle);
        float speed = playable.GetFloat(AnimHashes.Speed);
        System.Numerics.Vector2 target = System.Numerics.Vector2.Zero;
        if (speed > 0)
        {
            foreach (ChildMotionInfo child in DirectionalMotion)
            {
                if (AngleBetween(angle, child.FromAngle, child.ToAngle))
                    target = child.Normal;
            }
            target *= speed;
        }
        mTargetNormal = target;
        mNormal.X = Damping.SmoothDamp(mNormal.X, target.X, ref mDampVelocityX, TransitionTime, deltaTime);
        mNormal.Y = Damping.SmoothDamp(mNormal.Y, target.Y, ref mDampVelocityY, TransitionTime, deltaTime);
        playable.SetFloat(ParamXHash, mNormal.X);
        playable.SetFloat(ParamYHash, mNormal.Y);
    }

    public override AnimStateBehaviour Copy() => new CrossFadeChild2D
    {
        Type = Type,
        CenterMotion = CenterMotion,
        DirectionalMotion = DirectionalMotion,
        TransitionTime = TransitionTime,
        ParamXHash = ParamXHash,
        ParamYHash = ParamYHash,
    };
}

/// <summary>Forwards a clip's animation events to handlers wired by the owner: 3 to the third, 1 to the first, others to the second.</summary>
public sealed class AnimationEventCallLuaHelper : Platform.Component
{
    public event Action? Ondo;
    public event Action? Ondo2;
    public event Action? Ondo3;

    public void CallLuaFunction(int Eventid)
    {
        switch (Eventid)
        {
            case 3: Ondo3?.Invoke(); break;
            case 1: Ondo?.Invoke(); break;
            default: Ondo2?.Invoke(); break;
        }
    }
}

/// <summary>The crossfade behaviours of the view-side blend trees.</summary>
public static class ViewBlendTreeCrossFades
{
    /// <summary>The crossfade behaviour for the state, or none.</summary>
    public static AnimStateBehaviour? CreateCrossFade(this ViewBlendTree tree) => tree.CrossFade switch
    {
        "2D" => new CrossFadeChild2D
        {
            Type = tree.BlendType,
            CenterMotion = tree.CenterMotion,
            TransitionTime = tree.TransitionTime,
            ParamXHash = tree.ParameterHash,
            ParamYHash = tree.ParameterYHash,
            DirectionalMotion = [.. tree.Children.Where(c => c.FromAngle != c.ToAngle).Select(c => new CrossFadeChild2D.ChildMotionInfo
            {
                FromAngle = c.FromAngle, ToAngle = c.ToAngle, Normal = c.Position,
            })],
        },
        "1D" => new CrossFadeChild1D
        {
            BlendTreeName = tree.State,
            Parameter = tree.ParameterName,
            TransitionTime = tree.TransitionTime,
            ParamHash = tree.ParameterHash,
            ChildMotions = [.. tree.Children.Select(c => new CrossFadeChild1D.ChildMotionInfo { Begin = c.Threshold, ParamMin = c.ParamMin, ParamMax = c.ParamMax })],
        },
        "Direct" => new CrossFadeChildDirect
        {
            SourceParam = tree.SourceParameter,
            SourceParamHash = tree.SourceParameterHash,
            IsAngle = tree.SourceIsAngle,
            TransitionTime = tree.TransitionTime,
            ChildMotions = [.. tree.Children.Select(c => new CrossFadeChildDirect.ChildMotionInfo
            {
                From = c.FromAngle, To = c.ToAngle, Param = c.WeightParameter, ParamHash = c.WeightParameterHash,
            })],
        },
        _ => null,
    };
}
