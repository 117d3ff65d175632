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
    private readonly IReadOnlyList<MeshRenderer> _targets;
    private readonly List<Vector4[]> mBaseColors = [];
    private readonly float _interval;
    private Vector4 _sparkColor;
    private bool _increase;

    public SparkEffect(IReadOnlyList<MeshRenderer> renderers, float interval, float r, float g, float b, float a, int count)
    {
        _targets = renderers ?? throw new ArgumentNullException(nameof(renderers));
        _interval = interval;
        _sparkColor = new Vector4(r, g, b, a);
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
    public Vector4 CoverColor => _sparkColor;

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
        _increase = true;
        mSparkTimer.Reset();
    }

    private void OnPulse(float time, float deltaTime) =>
        SetRatio(_increase ? time / _interval : 1 - time / _interval);

    private void OnFlip() => _increase = !_increase;

    private void SetRatio(float ratio)
    {
        _sparkColor.W = Math.Clamp(ratio, 0, 1);
        for (int t = 0; t < _targets.Count; t++)
        {
            MeshRenderer target = _targets[t];
            Vector4[] colors = mBaseColors[t];
            for (int i = 0; i < target.Parts.Count && i < colors.Length; i++)
            {
                Vector4 mixed = Vector4.Lerp(colors[i], _sparkColor with { W = colors[i].W }, _sparkColor.W);
                target.Parts[i] = target.Parts[i] with { Color = mixed };
            }
        }
    }
}
