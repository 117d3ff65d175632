using System.Numerics;
using Platform;
using Platform.Render;

namespace Client.Fx;

/// <summary>
/// A colour flash on a set of renderers: the cover colour rises over one interval and falls over the next, for
/// <c>count</c> intervals, then clears. The renderers' parts are tinted toward the colour by the pulse.
/// </summary>
public sealed class SparkEffect : Component
{
    private readonly Timer4View mSparkTimer;
    private readonly IReadOnlyList<MeshRenderer> mTargets;
    private readonly List<Vector4[]> mBaseColors = [];
    private readonly float mInterval;
    private Vector4 mSparkColor;
    private bool mIncrease;

    public SparkEffect(IReadOnlyList<MeshRenderer> renderers, float interval, float r, float g, float b, float a, int count)
    {
        mTargets = renderers ?? throw new ArgumentNullException(nameof(renderers));
        mInterval = interval;
        mSparkColor = new Vector4(r, g, b, a);
        mSparkTimer = new Timer4View(interval, OnPulse, OnFlip, count) { Stop = true };
        mSparkTimer.OnFinish += () => SetRatio(0);
        foreach (MeshRenderer target in renderers)
        {
            var colors = new Vector4[target.Parts.Count];
            for (int i = 0; i < colors.Length; i++) colors[i] = target.Parts[i].Color;
            mBaseColors.Add(colors);
        }
    }

    public bool IsRunning => !mSparkTimer.Stop;

    /// <summary>The cover colour now; its alpha is the pulse.</summary>
    public Vector4 CoverColor => mSparkColor;

    /// <summary>Starts the pulse; one already running restarts only when forced.</summary>
    public void Start(bool force)
    {
        if (IsRunning)
        {
            if (!force) return;
            Enable(false);
        }
        Enable(true);
    }

    public void Stop()
    {
        if (IsRunning) Enable(false);
    }

    public void Step(float deltaTime) => mSparkTimer.Update(deltaTime);

    protected override void Update() => Step(Time.DeltaTime);

    protected override void OnDestroy()
    {
        mSparkTimer.Stop = true;
        mSparkTimer.Reset();
    }

    private void Enable(bool on)
    {
        SetRatio(0);
        mSparkTimer.Stop = !on;
        if (!on) return;
        mIncrease = true;
        mSparkTimer.Reset();
    }

    private void OnPulse(float time, float deltaTime) =>
        SetRatio(mIncrease ? time / mInterval : 1 - time / mInterval);

    private void OnFlip() => mIncrease = !mIncrease;

    private void SetRatio(float ratio)
    {
        mSparkColor.W = Math.Clamp(ratio, 0, 1);
        for (int t = 0; t < mTargets.Count; t++)
        {
            MeshRenderer target = mTargets[t];
            Vector4[] colors = mBaseColors[t];
            for (int i = 0; i < target.Parts.Count && i < colors.Length; i++)
            {
                Vector4 mixed = Vector4.Lerp(colors[i], mSparkColor with { W = colors[i].W }, mSparkColor.W);
                target.Parts[i] = target.Parts[i] with { Color = mixed };
            }
        }
    }
}
