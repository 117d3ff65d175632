using System.Numerics;
using Client.App;
using Platform;

namespace Client.UI;

/// <summary>A tween test: its object's scale punched again and again after a second's pause; <see cref="Onclick"/>
/// pauses and plays it.</summary>
public sealed class TestTween : Component
{
    public const float INTERVAL = 1;

    private float mElapsed;
    private bool mPaused;

    public GameObject? img { get; set; }

    /// <summary>Whether the sequence plays; <see cref="Onclick"/> flips it.</summary>
    public bool play { get; set; }

    public Vector3 punch { get; set; } = new(0.2f, 0.2f, 0);

    public float dur { get; set; } = 0.5f;

    public int vib { get; set; } = 3;

    public float ela { get; set; } = 0.3f;

    /// <summary>Not read.</summary>
    public float delay { get; set; } = 3;

    public float CurrentScale => img != null ? UiScale.Of(img).Scale : 1;

    protected override void Start() => img = GameObject;

    protected override void Update()
    {
        if (img == null || mPaused)
            return;
        mElapsed += Time.DeltaTime;
        float loop = INTERVAL + dur;
        float t = (mElapsed % loop - INTERVAL) / dur;
        UiScale.Of(img).Scale = 1 + Punch(punch.X, t);
    }

    public void Onclick()
    {
        if (play)
        {
            mPaused = true;
            Logs.Common.Info("playing");
        }
        else
        {
            Logs.Common.Info("stopping");
            mPaused = false;
        }
        play = !play;
    }

    // A punch of vib swings that shrinks to nothing, the swings back scaled by the elasticity.
    private float Punch(float size, float t)
    {
        if (t <= 0 || t >= 1)
            return 0;
        float swing = MathF.Sin(MathF.PI * vib * t);
        return size * (1 - t) * (swing < 0 ? swing * ela : swing);
    }
}
