using System.Numerics;
using Platform;
using Platform.Timeline;

namespace Client.Fx;

/// <summary>
/// A player model acting in a show without clips of its own: "celebrate" hops with a raised turn, "disappointed"
/// slumps forward; any other clip name holds still. The model's placement is taken when it starts acting and
/// given back when the show ends, so the match resumes where it stood.
/// </summary>
public sealed class ShowActor(GameObject model) : ITimelineAnimated
{
    public const string CELEBRATE = "celebrate";
    public const string DISAPPOINTED = "disappointed";

    private const float HOP_HEIGHT = 0.35f;
    private const float HOPS_PER_SECOND = 1.6f;
    private const float SLUMP_ANGLE = 0.35f;

    private Vector3 mBasePosition;
    private Quaternion mBaseRotation;
    private bool mActing;
    private float mTime;

    public GameObject Model { get; } = model ?? throw new ArgumentNullException(nameof(model));

    public string Clip { get; private set; } = "";

    public void PlayAnimation(string clip)
    {
        if (!mActing)
        {
            mBasePosition = Model.LocalPosition;
            mBaseRotation = Model.LocalRotation;
            mActing = true;
        }
        Clip = clip;
        mTime = 0;
        Step(0);
    }

    public void Step(float deltaTime)
    {
        if (!mActing || Model.IsDestroyed) return;
        mTime += deltaTime;
        switch (Clip)
        {
            case CELEBRATE:
                float hop = MathF.Abs(MathF.Sin(MathF.PI * HOPS_PER_SECOND * mTime));
                Model.LocalPosition = mBasePosition + new Vector3(0, HOP_HEIGHT * hop, 0);
                Model.LocalRotation = mBaseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f * MathF.Sin(2 * MathF.PI * 0.5f * mTime));
                break;
            case DISAPPOINTED:
                float lean = SLUMP_ANGLE * MathF.Min(1, mTime * 2);
                Model.LocalPosition = mBasePosition;
                Model.LocalRotation = mBaseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean);
                break;
            default:
                Model.LocalPosition = mBasePosition;
                Model.LocalRotation = mBaseRotation;
                break;
        }
    }

    /// <summary>Puts the model back where it stood before the show.</summary>
    public void Restore()
    {
        if (!mActing) return;
        mActing = false;
        if (Model.IsDestroyed) return;
        Model.LocalPosition = mBasePosition;
        Model.LocalRotation = mBaseRotation;
    }
}
