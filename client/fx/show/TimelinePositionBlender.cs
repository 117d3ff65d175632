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

/// <summary>Runs its blenders' <see cref="TimelinePositionBlender.Blend"/>, in order, late in every frame: those set,
/// or else every blender on its object and below it, found once.</summary>
public sealed class TimelineBlendExecuter : Component
{
    public TimelinePositionBlender[]? Blenders { get; set; }

    protected override void LateUpdate()
    {
        Blenders ??= [.. Collect(GameObject)];
        foreach (TimelinePositionBlender blender in Blenders)
            blender.Blend();
    }

    private static IEnumerable<TimelinePositionBlender> Collect(GameObject at)
    {
        foreach (TimelinePositionBlender blender in at.Components.OfType<TimelinePositionBlender>())
            yield return blender;
        foreach (GameObject child in at.Children)
            foreach (TimelinePositionBlender blender in Collect(child))
                yield return blender;
    }

    // A copy runs its own object's blenders, not the original's.
    protected override Component Clone()
    {
        var copy = (TimelineBlendExecuter)base.Clone();
        copy.Blenders = null;
        return copy;
    }
}

/// <summary>The home and away role objects of a show asset, found by name under its object when it wakes. Bound to a
/// show's cast (<see cref="BindRoles"/>), each role stands at the feet of its camp's player of the same place while the
/// show plays; a role without a player hides.</summary>
public sealed class TrackInfo : Component
{
    private List<(GameObject Role, GameObject Player)> mBound = [];
    private List<GameObject?> mFeet = [];

    public List<GameObject> HomeRoles { get; private set; } = [];

    public List<GameObject> AwayRoles { get; private set; } = [];

    public IReadOnlyList<string> HomeRoleNames { get; init; } = [];

    public IReadOnlyList<string> AwayRoleNames { get; init; } = [];

    protected override void Awake()
    {
        Fill(HomeRoles, HomeRoleNames);
        Fill(AwayRoles, AwayRoleNames);
    }

    /// <summary>Role i of each camp goes to that camp's i-th player model; the others hide.</summary>
    public void BindRoles(IReadOnlyList<GameObject?> homePlayers, IReadOnlyList<GameObject?> awayPlayers)
    {
        ArgumentNullException.ThrowIfNull(homePlayers);
        ArgumentNullException.ThrowIfNull(awayPlayers);
        // A show is bound while still hidden, before its object has woken.
        Awake();
        mBound.Clear();
        mFeet.Clear();
        Bind(HomeRoles, homePlayers);
        Bind(AwayRoles, awayPlayers);
        Follow();
    }

    /// <summary>The players the roles stand by now, role by role.</summary>
    public IReadOnlyList<(GameObject Role, GameObject Player)> Bound => mBound;

    private void Bind(List<GameObject> roles, IReadOnlyList<GameObject?> players)
    {
        for (int i = 0; i < roles.Count; i++)
        {
            GameObject? player = i < players.Count ? players[i] : null;
            roles[i].Active = player is { IsDestroyed: false };
            if (player is { IsDestroyed: false })
            {
                mBound.Add((roles[i], player));
                mFeet.Add(player.FindDescendant(Client.View.PlayerModel.ROOT_NAME));
            }
        }
    }

    // After the players have moved this frame: the shows move them by their clips' root motion.
    protected override void LateUpdate() => Follow();

    // The ring stands under the model's root, which a show's clips carry away from the player's own place, on the
    // player's floor (a hop lifts the root, not the ring).
    private void Follow()
    {
        for (int i = 0; i < mBound.Count; i++)
        {
            (GameObject role, GameObject player) = mBound[i];
            if (role.IsDestroyed || player.IsDestroyed)
                continue;
            System.Numerics.Vector3 at = player.Position;
            if (mFeet[i] is { IsDestroyed: false } root)
                at = new System.Numerics.Vector3(root.Position.X, at.Y, root.Position.Z);
            role.Position = at;
        }
    }

    private void Fill(List<GameObject> roles, IReadOnlyList<string> names)
    {
        foreach (string name in names)
            if (GameUtils.FindRecursively(GameObject, name) is { } role && !roles.Contains(role))
                roles.Add(role);
    }

    // A copy lists its own object's roles.
    protected override Component Clone()
    {
        var copy = (TrackInfo)base.Clone();
        copy.HomeRoles = [];
        copy.AwayRoles = [];
        copy.mBound = [];
        copy.mFeet = [];
        return copy;
    }
}

/// <summary>Fills the empty targets of the blender on its object from the match: the ball, a player (or one of its
/// bones), a basket node. The show's binder runs it with the show's cast.</summary>
public sealed class TimelinePositionBlenderBinder : Component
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

    private IReadOnlyList<IPlayerView?> mPlayerViewsCache = [];

    /// <summary>The match whose ball and basket the targets name.</summary>
    public MatchView? MatchView { get; set; }

    public BindInfo Origin { get; init; } = new(TargetType.None);
    public BindInfo TargetA { get; init; } = new(TargetType.None);
    public BindInfo TargetB { get; init; } = new(TargetType.None);
    public BindInfo MoveRoot { get; init; } = new(TargetType.None);

    /// <summary>Fills the targets the blender on this object has not set yet, in the order origin, A, B, moved
    /// object; nothing without a blender.</summary>
    public void Bind(IReadOnlyList<IPlayerView?> playerViews)
    {
        mPlayerViewsCache = playerViews ?? throw new ArgumentNullException(nameof(playerViews));
        if (GameObject.GetComponent<TimelinePositionBlender>() is not { } blender)
            return;
        blender.Origin ??= GetBind(Origin);
        blender.TargetA ??= GetBind(TargetA);
        blender.TargetB ??= GetBind(TargetB);
        blender.MoveRoot ??= GetBind(MoveRoot);
    }

    /// <summary>A target as "Ball", "Basket:NODE", "Player:INDEX" or "Player:INDEX:BONE"; anything else none.</summary>
    public static BindInfo ParseBindInfo(string? text)
    {
        string[] parts = (text ?? "").Split(':', 3, StringSplitOptions.TrimEntries);
        return parts[0] switch
        {
            "Ball" => new BindInfo(TargetType.Ball),
            "Basket" when parts.Length >= 2 => new BindInfo(TargetType.Basket, 0, parts[1]),
            "Player" when parts.Length >= 2 && int.TryParse(parts[1], System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int index)
                => new BindInfo(TargetType.Player, index, parts.Length == 3 ? parts[2] : ""),
            _ => new BindInfo(TargetType.None),
        };
    }

    public GameObject? GetBind(BindInfo info) => info.Type switch
    {
        TargetType.Ball => MatchView?.BallView(0)?.Model,
        TargetType.Basket => MatchView?.BasketView() is Client.View.BasketView { Transform: { } basket }
            ? GameUtils.FindRecursively(basket, info.BoneName) : null,
        TargetType.Player when info.Index >= 0 && info.Index < mPlayerViewsCache.Count && mPlayerViewsCache[info.Index] is { } view =>
            info.BoneName.Length == 0 || view.Transform == null ? view.Transform : GameUtils.FindRecursively(view.Transform, info.BoneName),
        _ => null,
    };
}
