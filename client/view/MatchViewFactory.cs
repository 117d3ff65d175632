using Client.Match;
using Client.Match.View;
using IM;
using Net.Message;
using Platform;

namespace Client.View;

/// <summary>Makes a match's view tree with the player and ball views for the match host.</summary>
public static class MatchViews
{
    public const string SPACE_OBJECT_NAME = "MatchSpace";

    /// <summary>
    /// A view factory for <see cref="MatchHost.ViewFactory"/>. The views' scene objects are placed in the frame of
    /// <paramref name="space"/>, which maps the simulation's court onto the drawn one; without it they go under a
    /// child of the host, in the simulation's frame. <paramref name="controlPlayerIndex"/> names the player the local
    /// client controls (slot 0 without it).
    /// </summary>
    public static Client.Match.MatchViewFactory Factory(GameObject? space = null, Func<int>? controlPlayerIndex = null) =>
        (host, raceType, playerViewInfo) =>
        {
            IM.Match match = host.Match ?? throw new InvalidOperationException("the match must be loaded before its view");
            GameObject parent = space ?? host.GameObject.CreateChild(SPACE_OBJECT_NAME);
            MatchView view = Create(match, (RaceType)raceType, host, parent, playerViewInfo);
            view.SetControlPlayer(controlPlayerIndex?.Invoke() ?? 0);
            if (view.InSceneCanvas is { } canvas)
                Client.UI.MatchPlayerTags.Place(view, canvas, c => InSceneTemplate(Client.UI.MatchInSceneLayout.PLAYER_TAG, c),
                    () => MatchManager.HasInstance && MatchManager.Instance.IsGaming, () => view.ControlPlayerIndex);
            if (host.GameObject.GetComponent<UIPlayerAnimStats>() == null) host.GameObject.AddComponent<UIPlayerAnimStats>();
            return new HostedMatchView(view);
        };

    /// <summary>The view tree of a match, its player and ball views placing their objects under <paramref name="parent"/>.</summary>
    public static MatchView Create(IM.Match match, RaceType raceType, Component holder, GameObject? parent,
        IReadOnlyDictionary<int, ViewPlayerInfo>? playerViewInfo = null) =>
        new(match, raceType, holder, Parts(parent, playerViewInfo));

    public static MatchViewParts Parts(GameObject? parent, IReadOnlyDictionary<int, ViewPlayerInfo>? playerViewInfo = null) =>
        Parts(parent, playerViewInfo, new PlayerAnimations());

    private static MatchViewParts Parts(GameObject? parent, IReadOnlyDictionary<int, ViewPlayerInfo>? playerViewInfo, PlayerAnimations animations) => new()
    {
        AnimatorPreload = animations.Preload,
        Player = (matchView, player) => Client.Fx.EffectSystemView.Attach(animations.Attach(new PlayerView(player, matchView, parent,
            playerViewInfo != null && playerViewInfo.TryGetValue(player.Index, out ViewPlayerInfo? info) ? info : null))),
        EffectPool = matchView => new Client.Fx.EffectPool(matchView.Match.Players, matchView, new() { Root = parent?.CreateChild(Client.Fx.EffectPool.NAME) }),
        Ball = (matchView, ball) => Client.Fx.BallEvtEffect.Attach(new BallView(ball, matchView, parent)),
        Basket = (matchView, effectPool, ball) => new BasketView(matchView, effectPool, ball, parent),
        SoundPlayer = () => new Client.Fx.MatchSoundPlayer(),
        Sound = (matchView, timer) => new Client.Fx.MatchSoundView(timer, matchView),
        InSceneCanvas = () => parent == null ? null : InSceneTemplate(Client.UI.MatchInSceneLayout.CANVAS, parent.Scene, null),
        Indicators = matchView => matchView.InSceneCanvas != null || parent != null
            ? new Client.UI.MatchIndicatorView(matchView, parent, InSceneTemplate)
            : null,
        MatchEvents = matchView => new Client.UI.MatchEventView(matchView.Match, matchView),
        Tips = matchView => new Client.UI.MatchTipView(matchView),
        Tutorial = matchView => parent == null ? null
            : new Client.Match.AI.MatchTutorialViewNode(new Client.Match.AI.MatchTutorialView(matchView.Match, parent.Scene)),
        Show = matchView => Client.Fx.MatchShows.Create(matchView, parent),
        RoadPath = matchView => new Client.Match.AI.RoadPath(matchView.Match, IsComputer),
    };

    // A player the road path treats as the computer's: the controller reports it in the NPC state.
    private static bool IsComputer(IM.Player player) =>
        MatchManager.HasInstance && MatchManager.Instance.MatchControllerMgr is { } controllers
        && controllers.GetPlayerControlState(player.Index) == ControlState.NPC;

    /// <summary>A copy of an in-scene template of bundle "ui_match" under <paramref name="parent"/>; null without the
    /// bundle, so the markers are plain objects.</summary>
    public static GameObject? InSceneTemplate(string name, GameObject parent) =>
        InSceneTemplate(name, (parent ?? throw new ArgumentNullException(nameof(parent))).Scene, parent);

    private static GameObject? InSceneTemplate(string name, Scene scene, GameObject? parent)
    {
        if (!Client.App.GameAssetManager.HasInstance
            || Client.App.GameAssetManager.Instance.LoadAsset<GameObject>(Client.UI.MatchIndicatorView.BUNDLE, name) is not { } template)
            return null;
        // The canvas goes to the root of the match scene, beside the HUD.
        return scene.Instantiate(template, parent ?? (Platform.SceneManager.For(scene).ActiveScene?.Root));
    }
}

/// <summary>A match view tree as the match host drives it.</summary>
public sealed class HostedMatchView(MatchView view) : IMatchHostView
{
    public MatchView View { get; } = view ?? throw new ArgumentNullException(nameof(view));

    public bool Enabled
    {
        get => View.Enabled;
        set => View.Enabled = value;
    }

    public float PreloadProgress => View.PreloadProgress;

    public float GameTime => View.GameTime;

    public bool PreloadStep() => View.MoveNext();

    public void Update(float deltaTime) => View.Update(deltaTime);

    public void LateUpdate(float deltaTime) => View.LateUpdate(deltaTime);

    public void Destroy() => View.Destroy();
}
