using Client.Match.View;
using IM;
using IM.Conv;
using Platform;
using Platform.IK;
using NVector3 = System.Numerics.Vector3;

namespace Client.View;

/// <summary>
/// A player's body IK: two hand chains that reach for the ball toward the rig's hand targets, switched by the rig,
/// and a head look-at whose weight eases in over a key-event range and out after it.
/// </summary>
public sealed class IKController
{
    public const float EASE_IN_TIME = 0.1f;
    public const float EASE_OUT_TIME = 0.1f;
    public const float TARGET_HEAD_HEIGHT = 1.4f;

    private static readonly KeyEventNeed LOOK_AT_TARGET = KeyEventNeed.Parameter(KeyEventType.LookAt, 0, "what the head turns to");

    /// <summary>A weighed set of IK components and the key event keeping it up.</summary>
    public struct IKInfo
    {
        public KeyEvent? Evt;
        public float EaseInTime;
        public float Weight;
        public IReadOnlyList<object>? Components;
    }

    private readonly List<CcdChain> mBallChains = new();
    private readonly List<LookAtIk> mLookAts = new();
    private IKInfo mBallInfo;
    private IKInfo mLookAtInfo;

    public PlayerView? PlayerView { get; set; }

    public IReadOnlyList<CcdChain> BallChains => mBallChains;

    public IReadOnlyList<LookAtIk> LookAts => mLookAts;

    public GameObject? LookAtTarget { get; private set; }

    public IKInfo LookAtInfo => mLookAtInfo;

    /// <summary>Raised for a look-at whose target kind has no placement; the range then keeps the old target.</summary>
    public event Action<OrientTarget>? UnsupportedTarget;

    /// <summary>
    /// Builds the hand chains from the body type's data (kept as given when the model brings its own two) and the
    /// look-at target; everything starts switched off. Without data for a chain it keeps no bones and never moves.
    /// </summary>
    public void Setup(BodyIKData? data, IEnumerable<CcdChain>? modelChains = null, IEnumerable<LookAtIk>? modelLookAts = null)
    {
        GameObject? model = PlayerView?.Transform;
        mBallChains.Clear();
        if (modelChains != null)
            mBallChains.AddRange(modelChains);
        if (mBallChains.Count < 2)
        {
            mBallChains.Clear();
            mBallChains.Add(new CcdChain());
            mBallChains.Add(new CcdChain());
        }
        for (int i = 0; i < 2; i++)
        {
            CcdChain chain = mBallChains[i];
            CCDIKData? chainData = data != null && i < data.CCDIKData.Count ? data.CCDIKData[i] : null;
            if (chainData != null)
            {
                chain.Target = PlayerView?.Rig.GetIKTarget((Hand)i);
                chain.PositionWeight = chainData.Weight;
                chain.Tolerance = chainData.Tolerance;
                chain.MaxIterations = chainData.MaxIterations;
                chain.Bones.Clear();
                foreach ((string path, float weight) in chainData.Bones)
                    if (model != null && PlayerSkeleton.Find(model, path) is { } bone)
                        chain.Bones.Add((bone, weight));
            }
            chain.Enabled = false;
        }
        mBallInfo = new IKInfo { Components = mBallChains };
        LookAtTarget = model?.CreateChild("LookAtTarget");
        mLookAts.Clear();
        if (modelLookAts != null)
            mLookAts.AddRange(modelLookAts);
        if (mLookAts.Count > 0)
        {
            mLookAts[0].Target = LookAtTarget;
            mLookAts[0].Enabled = false;
        }
        mLookAtInfo = default;
    }

    /// <summary>Switches a hand's chain; only with both chains present and when the state changes.</summary>
    public void EnableBallIK(Hand hand, bool enable)
    {
        if (mBallChains.Count <= 1 || hand is not (Hand.Left or Hand.Right))
            return;
        CcdChain chain = mBallChains[(int)hand];
        if (chain.Enabled != enable)
            chain.Enabled = enable;
    }

    public void StartLookAt(StateInfo stateInfo, KeyEvent evt)
    {
        if (mLookAts.Count == 0)
            return;
        float remaining = (float)((evt.EndTime - stateInfo.NormalizedTime) * stateInfo.Length);
        if (remaining <= 0)
            return;
        mLookAtInfo = new IKInfo { Evt = evt, EaseInTime = MathF.Min(EASE_IN_TIME, remaining), Weight = 0, Components = mLookAts };
        mLookAts[0].Enabled = true;
    }

    public void StopLookAt() => mLookAtInfo.Evt = null;

    /// <summary>The animator's IK pass: weights ease, the look-at target is placed, enabled chains solve.</summary>
    public void OnAnimatorIK(float deltaTime)
    {
        UpdateInfo(ref mBallInfo, deltaTime, weighs: false);
        UpdateInfo(ref mLookAtInfo, deltaTime, weighs: true);
        if (mLookAtInfo.Evt != null)
            PlaceLookAtTarget(mLookAtInfo.Evt);
        foreach (CcdChain chain in mBallChains)
            chain.Solve();
        foreach (LookAtIk lookAt in mLookAts)
            lookAt.Solve();
    }

    // The ball chains have no event of their own: they keep their configured weight and are switched only by
    // EnableBallIK, so their record is left idle rather than switching them off every pass.
    private static void UpdateInfo(ref IKInfo info, float deltaTime, bool weighs)
    {
        if (!weighs)
            return;
        if (info.Evt != null)
            info.Weight = info.EaseInTime <= 0 ? 1 : System.Math.Clamp(info.Weight + deltaTime / info.EaseInTime, 0, 1);
        else if (info.Weight > 0)
            info.Weight = System.Math.Clamp(info.Weight - deltaTime / EASE_OUT_TIME, 0, 1);
        if (info.Components == null)
            return;
        // By index: a foreach over the interface would box an enumerator every frame.
        for (int i = 0; i < info.Components.Count; i++)
        {
            if (info.Components[i] is not LookAtIk lookAt)
                continue;
            if (info.Weight > 0)
                lookAt.PositionWeight = info.Weight;
            else
                lookAt.Enabled = false;
        }
    }

    private void PlaceLookAtTarget(KeyEvent evt)
    {
        if (LookAtTarget == null || PlayerView == null)
            return;
        var kind = (OrientTarget)(int)LOOK_AT_TARGET.Of(evt);
        NVector3? position = kind switch
        {
            OrientTarget.Basket => Converter.ToEngine(PlayerView.Player.Match.Court.RimCenter),
            OrientTarget.Target => PlayerView.Skill.Target is { } target
                && PlayerView.MatchView.PlayerView(target.Index)?.Transform is { } other
                    ? other.Position + NVector3.UnitY * TARGET_HEAD_HEIGHT : null,
            OrientTarget.Ball => PlayerView.MatchView.BallView(0)?.Model?.Position,
            _ => null,
        };
        if (kind is not (OrientTarget.Basket or OrientTarget.Target or OrientTarget.Ball))
        {
            UnsupportedTarget?.Invoke(kind);
            return;
        }
        if (position is { } p)
            LookAtTarget.Position = p;
    }
}
