using Platform;
using Platform.Spring;
using NVector3 = System.Numerics.Vector3;

namespace Client.View;

/// <summary>
/// The basket's animations, in place of an animator: triggers and a float parameter as the basket view sets them,
/// and the states it plays. A rim contact shakes the rim; a goal or a clean shot sends the net down, a clean
/// shot harder the larger "OpenBlend"; the net's spring bones do the rest.
/// </summary>
public sealed class BasketAnimator : Component
{
    public const string GOAL = "goal";
    public const string OPEN_SHOT = "openShot";
    public const string ON_RIM_COL = "onRimCol";
    public const string OPEN_BLEND = "OpenBlend";
    public const string SHOOT_GOAL = "shootGoal";

    private const float SHAKE_DECAY = 5f;
    private const float SHAKE_AMPLITUDE = 0.02f;
    private const float SHAKE_FREQUENCY = 40f;

    private readonly Dictionary<string, float> mFloats = [];
    private readonly List<string> mTriggers = [];
    private readonly List<SpringBone> mNet = [];
    private GameObject? mRim;
    private float mShake;
    private float mShakeTime;

    /// <summary>Every trigger set, in order.</summary>
    public IReadOnlyList<string> Triggers => mTriggers;

    /// <summary>The last state played, empty for none.</summary>
    public string State { get; private set; } = string.Empty;

    public int StatePlays { get; private set; }

    public IReadOnlyList<SpringBone> Net => mNet;

    /// <summary>How strongly the rim shakes now, 1 right after a contact.</summary>
    public float RimShake => mShake;

    public float GetFloat(string name) => mFloats.TryGetValue(name, out float value) ? value : 0;

    public void SetFloat(string name, float value) => mFloats[name] = value;

    public void SetTrigger(string name)
    {
        mTriggers.Add(name);
        switch (name)
        {
            case ON_RIM_COL:
                mShake = 1;
                mShakeTime = 0;
                PushNet(new NVector3(0, 0.6f, 0));
                break;
            case GOAL:
                PushNet(new NVector3(0, -2.5f, 0));
                break;
            case OPEN_SHOT:
                PushNet(new NVector3(0, -1.5f - GetFloat(OPEN_BLEND), 0));
                break;
        }
    }

    public void Play(string state)
    {
        State = state;
        StatePlays++;
    }

    public void Advance(float deltaTime)
    {
        if (mRim == null || deltaTime <= 0)
            return;
        mShakeTime += deltaTime;
        mShake = MathF.Max(0, mShake - SHAKE_DECAY * deltaTime);
        mRim.LocalPosition = new NVector3(0, MathF.Sin(mShakeTime * SHAKE_FREQUENCY) * SHAKE_AMPLITUDE * mShake, 0);
    }

    protected override void Awake()
    {
        mRim = null;
        mNet.Clear();
        foreach (GameObject child in GameObject.Children)
        {
            if (child.Name == "Rim")
                mRim = child;
        }
        if (mRim == null)
            return;
        foreach (GameObject chain in mRim.Children)
        {
            if (chain.GetComponent<SpringBone>() is { } spring)
                mNet.Add(spring);
        }
    }

    protected override void LateUpdate() => Advance(Time.DeltaTime);

    private void PushNet(NVector3 velocity)
    {
        foreach (SpringBone spring in mNet)
            spring.AddVelocity(velocity);
    }
}
