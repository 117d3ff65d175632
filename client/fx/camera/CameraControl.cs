using System.Collections;
using System.Numerics;
using Client.Match;
using Client.Match.View;
using Platform;
using Platform.Camera;

namespace Client.Fx;

/// <summary>
/// A follow camera that moves the engine camera's own object, with its zoom beside it: the normal camera's
/// follow step without a virtual camera or controller.
/// </summary>
public sealed class CameraControl : FollowCamera
{
    /// <summary>Where the match view comes from; the match manager's unless set.</summary>
    public Func<MatchView?> ViewSource { get; set; } =
        () => MatchManager.HasInstance ? (MatchManager.Instance.MatchView as Client.View.HostedMatchView)?.View : null;

    /// <summary>This camera's names for the depths of the near and far look.</summary>
    public float RadiusThresholdMinV { get => TargetZThresholdMin; set => TargetZThresholdMin = value; }

    public float RadiusThresholdMaxV { get => TargetZThresholdMax; set => TargetZThresholdMax = value; }

    private CameraShaker? _shaker;
    private MatchView? _view;
    private int _operatingIndexCache = -1;
    private bool _inited;

    public CameraZoomer? Zoom { get; private set; }

    public bool Inited => _inited;

    protected override bool Zooming => Zoom is { ZoomState: true };

    protected override MatchView? FramedView => _view;

    public void Shake(float duration, float force) => _shaker?.Shake(duration, force);

    protected override void Awake()
    {
        Zoom = GameObject.GetComponent<CameraZoomer>();
        _shaker = GameObject.GetComponent<CameraShaker>();
        // Nothing else names a transform for this camera's shake, so it shakes itself.
        if (_shaker != null)
            _shaker.CameraParent ??= GameObject;
        Camera ??= GameObject.GetComponent<CameraBrain>();
    }

    protected override void Start() => StartCoroutine(WaitForView());

    private IEnumerator WaitForView()
    {
        while ((_view = ViewSource()) == null)
            yield return null;
        Match = _view.Match;
        _inited = true;
    }

    protected override void Update()
    {
        if (!_inited || MatchReplayVirtualCamera.InUse || _view == null)
            return;
        if (_operatingIndexCache == _view.ControlPlayerIndex)
            return;
        if (_view.MainPlayerView?.Transform is { } transform)
        {
            _operatingIndexCache = _view.ControlPlayerIndex;
            Target = transform;
        }
    }

    protected override void LateUpdate()
    {
        if (!_inited || MatchReplayVirtualCamera.InUse)
            return;
        if (Zoom is { ZoomState: true })
        {
            Zoom.OnUpdate(Time.DeltaTime);
            return;
        }
        if (PositionImmediately || MathF.Abs(Time.DeltaTime) < 1e-6f)
            return;
        Positioning(false, Time.DeltaTime);
    }
}
