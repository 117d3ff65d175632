using Client.App;
using Client.Match.View;
using Platform;
using Platform.Timeline;

namespace Client.Fx;

/// <summary>
/// Pulls an object toward one of two targets by the weight a show's blend track animates: a positive weight moves
/// <see cref="MoveRoot"/> by that share of (target A − origin), a negative one (with two targets) by its share of
/// (target B − origin). A <see cref="TimelineBlendExecuter"/> adds the offset every late update, so the moved object
/// is one whose position something else sets each frame.
/// </summary>
public sealed class TimelinePositionBlender : Component, ITimelineBlend
{
    private const float MIN_WEIGHT = 0.00001f;

    public bool DoubleTarget { get; set; }

    public GameObject? Origin { get; set; }

    public GameObject? TargetA { get; set; }

    public GameObject? TargetB { get; set; }

    public GameObject? MoveRoot { get; set; }

    public float BlendWeight { get; set; }

    public bool CheckValid() => Origin != null && TargetA != null && MoveRoot != null && (!DoubleTarget || TargetB != null);

    public void Blend()
    {
        if (!CheckValid() || MathF.Abs(BlendWeight) < MIN_WEIGHT) return;
        System.Numerics.Vector3 offset = BlendWeight > 0
            ? (TargetA!.Position - Origin!.Position) * BlendWeight
            : DoubleTarget ? (TargetB!.Position - Origin!.Position) * -BlendWeight : System.Numerics.Vector3.Zero;
        MoveRoot!.Position += offset;
    }
}

/// <summary>Runs its blenders' <see cref="TimelinePositionBlender.Blend"/>, in order, late in every frame.</summary>
public sealed class TimelineBlendExecuter : Component
{
    public TimelinePositionBlender[]? Blenders { get; set; }

    protected override void Awake() => Blenders ??= [.. GameObject.Components.OfType<TimelinePositionBlender>()];

    protected override void LateUpdate()
    {
        if (Blenders == null)
            return;
        foreach (TimelinePositionBlender blender in Blenders)
            blender.Blend();
    }
}

/// <summary>The home and away role objects of a show asset; nothing reads them.</summary>
public sealed class TrackInfo : Component
{
    public List<GameObject> HomeRoles { get; } = [];

    public List<GameObject> AwayRoles { get; } = [];
}

/// <summary>Fills a blender's empty targets from the match: the ball, a player (or one of its bones), a basket node.</summary>
public sealed class TimelinePositionBlenderBinder
{
    public enum TargetType
    {
        None = 0,
        Ball = 1,
        Player = 2,
        Basket = 3,
    }

    /// <summary>Where a target is found: its kind, the player's list index and a bone or node name.</summary>
    public sealed record BindInfo(TargetType Type, int Index = 0, string BoneName = "");

    private readonly MatchView mMatchView;
    private IReadOnlyList<IPlayerView?> _playerViewsCache = [];

    public TimelinePositionBlenderBinder(MatchView matchView) => mMatchView = matchView ?? throw new ArgumentNullException(nameof(matchView));

    public BindInfo Origin { get; init; } = new(TargetType.None);
    public BindInfo TargetA { get; init; } = new(TargetType.None);
    public BindInfo TargetB { get; init; } = new(TargetType.None);
    public BindInfo MoveRoot { get; init; } = new(TargetType.None);

    /// <summary>Fills the targets the blender has not set yet, in the order origin, A, B, moved object.</summary>
    public void Bind(TimelinePositionBlender blender, IReadOnlyList<IPlayerView?> playerViews)
    {
        ArgumentNullException.ThrowIfNull(blender);
        _playerViewsCache = playerViews ?? throw new ArgumentNullException(nameof(playerViews));
        blender.Origin ??= GetBind(Origin);
        blender.TargetA ??= GetBind(TargetA);
        blender.TargetB ??= GetBind(TargetB);
        blender.MoveRoot ??= GetBind(MoveRoot);
    }

    public GameObject? GetBind(BindInfo info) => info.Type switch
    {
        TargetType.Ball => mMatchView.BallView(0)?.Model,
        TargetType.Basket => mMatchView.BasketView() is Client.View.BasketView { Transform: { } basket }
            ? GameUtils.FindRecursively(basket, info.BoneName) : null,
        TargetType.Player when info.Index >= 0 && info.Index < _playerViewsCache.Count && _playerViewsCache[info.Index] is { } view =>
            info.BoneName.Length == 0 || view.Transform == null ? view.Transform : GameUtils.FindRecursively(view.Transform, info.BoneName),
        _ => null,
    };
}
