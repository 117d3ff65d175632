using System.Numerics;
using Client.Match.View;
using Platform;
using Platform.UI;
using Color = Platform.Color;
using Sprite = Platform.Render.Sprite;

namespace Client.UI;

/// <summary>
/// The objects of the match's in-scene canvas: the canvas itself (under the HUD, over the court), the control
/// circle, the pass marker, the ball-owner mark, the box-out sector, the in-scene player tag and the tutorial guide
/// line. Each is a template of bundle "ui_match" whose one component builds it when it wakes.
/// </summary>
public static class MatchInSceneLayout
{
    public const string CANVAS = Client.Match.MatchObjectNames.IN_SCENE_CANVAS;
    public const string PLAYER_TAG = Client.Match.MatchObjectNames.PLAYER_TAG;
    public const string GUIDE_LINE = Client.Match.MatchObjectNames.GUIDE_LINE;

    /// <summary>Under the HUD, which sorts at <see cref="MatchHudLayout.SORTING_ORDER"/>.</summary>
    public const int SORTING_ORDER = MatchHudLayout.SORTING_ORDER - 10;

    /// <summary>Radius in metres of the control circle on the floor.</summary>
    public const float CIRCLE_RADIUS = 0.55f;

    /// <summary>Metres above a player's feet of the in-scene tag's bar, just under the name tag.</summary>
    public const float TAG_HEIGHT = MatchHudLayout.TAG_HEIGHT - 0.3f;

    /// <summary>Builds the template named <paramref name="kind"/> onto <paramref name="root"/>.</summary>
    public static void Build(GameObject root, string kind, Func<string, string, Sprite?>? sprites)
    {
        ArgumentNullException.ThrowIfNull(root);
        switch (kind)
        {
            case CANVAS:
                BuildCanvas(root);
                break;
            case MatchIndicatorView.CONTROL_CIRCLE:
                Marker(root, sprites, "MeterRing", new Vector2(90, 40), MatchIndicatorView.INSIDE_COLOR).GroundRadius = CIRCLE_RADIUS;
                root.AddComponent<FloorMesh>();
                break;
            case MatchIndicatorView.PASS_INDICATOR:
                Marker(root, sprites, "MeterDisc", new Vector2(24, 24), new Color(255, 235, 4, 255));
                break;
            case MatchIndicatorView.BALL_OWNER:
                Marker(root, sprites, "MeterDisc", new Vector2(18, 18), new Color(255, 255, 255, 255));
                break;
            case MatchIndicatorView.BOX_OUT:
                Marker(root, sprites, "MeterRing", new Vector2(120, 50), new Color(255, 84, 72, 160));
                break;
            case PLAYER_TAG:
                BuildPlayerTag(root, sprites);
                break;
            case GUIDE_LINE:
                BuildGuideLine(root, sprites);
                break;
            default:
                throw new ArgumentException($"no in-scene template \"{kind}\"", nameof(kind));
        }
    }

    /// <summary>A screen-covering canvas of its own, scaled like the HUD.</summary>
    public static void BuildCanvas(GameObject root)
    {
        Canvas canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        canvas.ReferenceResolution = MatchHudLayout.REFERENCE_RESOLUTION;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        canvas.SortingOrder = SORTING_ORDER;
        Rect(root).Stretch();
    }

    private static UIInSceneFollow Marker(GameObject root, Func<string, string, Sprite?>? sprites, string sprite, Vector2 size, Color color)
    {
        RectTransform rect = Rect(root);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        Image image = root.GetComponent<Image>() ?? root.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Sprite = sprites?.Invoke(MatchHudLayout.COMMON_BUNDLE, sprite);
        image.Color = color;
        return root.GetComponent<UIInSceneFollow>() ?? root.AddComponent<UIInSceneFollow>();
    }

    // A thin bar over the player: the energy of the controlled player while the ball is live, with the shown
    // buff's remaining share under it.
    private static void BuildPlayerTag(GameObject root, Func<string, string, Sprite?>? sprites)
    {
        RectTransform rect = Rect(root);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(96, 10);
        GameObject energy = root.CreateChild("Energy");
        Rect(energy).Stretch();
        Image back = energy.AddComponent<Image>();
        back.RaycastTarget = false;
        back.Sprite = sprites?.Invoke(MatchHudLayout.COMMON_BUNDLE, "BarBg");
        back.Type = back.Sprite != null ? ImageType.Sliced : ImageType.Simple;
        back.Color = back.Sprite != null ? new Color(255, 255, 255, 255) : new Color(16, 18, 24, 200);
        GameObject fill = energy.CreateChild("Fill");
        Rect(fill).Stretch();
        Image fillImage = fill.AddComponent<Image>();
        fillImage.RaycastTarget = false;
        fillImage.Sprite = sprites?.Invoke(MatchHudLayout.COMMON_BUNDLE, "BarFill");
        fillImage.Type = fillImage.Sprite != null ? ImageType.Sliced : ImageType.Simple;
        var slider = energy.AddComponent<UiSlider>();
        slider.Fill = fillImage;
        slider.Value = 1;
        MatchPlayerTag tag = root.AddComponent<MatchPlayerTag>();
        tag.EnergyBar = slider;
        tag.EnergyImage = fillImage;
        tag.EnergyColor = tag.GetEnergyColor(1);
        root.AddComponent<UIFollowFloat>().IsKeepFollow = true;
    }

    private static void BuildGuideLine(GameObject root, Func<string, string, Sprite?>? sprites)
    {
        Rect(root).Stretch();
        GameObject lineObject = root.CreateChild("Line");
        RectTransform lineRect = Rect(lineObject);
        lineRect.AnchorMin = lineRect.AnchorMax = Vector2.Zero;
        Image lineImage = lineObject.AddComponent<Image>();
        lineImage.RaycastTarget = false;
        lineImage.Color = new Color(255, 235, 4, 200);
        lineObject.AddComponent<RotatedMesh>();
        UITargetLine line = lineObject.AddComponent<UITargetLine>();
        line.width = 6;
        MatchGuideLine guide = root.AddComponent<MatchGuideLine>();
        guide.Line = line;
        guide.StartMarker = Marker(root.CreateChild("Start"), sprites, "MeterRing", new Vector2(40, 40), new Color(255, 235, 4, 255));
        guide.EndMarker = Marker(root.CreateChild("End"), sprites, "MeterRing", new Vector2(40, 40), new Color(255, 235, 4, 255));
    }

    private static RectTransform Rect(GameObject node) => node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
}

/// <summary>The in-scene templates' one component: builds its template's objects when it wakes.</summary>
public sealed class MatchInSceneBuilder : Component
{
    public const string TEMPLATE_TYPE = "MatchInScene";

    private bool mBuilt;

    /// <summary>Which template this is (<see cref="MatchInSceneLayout.CANVAS"/>, a marker's name...).</summary>
    public string Kind { get; set; } = MatchInSceneLayout.CANVAS;

    /// <summary>A sprite by bundle and asset name, or null.</summary>
    public Func<string, string, Sprite?>? Sprites { get; set; }

    protected override void Awake()
    {
        if (mBuilt)
            return;
        mBuilt = true;
        MatchInSceneLayout.Build(GameObject, Kind, Sprites);
    }
}

/// <summary>A tutorial guide line from one scene object to another, with a marker over each end.</summary>
public sealed class MatchGuideLine : Component, Client.Match.AI.IGuideLine
{
    public UITargetLine? Line { get; set; }

    public UIInSceneFollow? StartMarker { get; set; }

    public UIInSceneFollow? EndMarker { get; set; }

    public void SetTargets(GameObject start, GameObject end)
    {
        if (Line != null)
        {
            Line.startTarget = start;
            Line.endTarget = end;
        }
        if (StartMarker != null)
            StartMarker.Target = start;
        if (EndMarker != null)
            EndMarker.Target = end;
    }
}

/// <summary>
/// Puts its object just left of a centred label once the label is laid out: by its own half size and the label's
/// half size, plus an offset. A label that is not centred is waited for.
/// </summary>
public sealed class MatchLabelAnchor : Component
{
    public Text? Label { get; set; }

    public Vector2 Offset { get; set; }

    public bool Anchored { get; private set; }

    protected override void Update()
    {
        if (Anchored || Label == null || Label.Alignment != TextAlignment.Center)
            return;
        RectTransform? own = GameObject.GetComponent<RectTransform>();
        if (own == null)
            return;
        Vector2 labelSize = Label.PreferredSize();
        if (labelSize == Vector2.Zero)
            return;
        float ownExtents = (own.SizeDelta / 2).Length();
        float labelExtents = new Vector2(labelSize.X / 2, 0).Length();
        own.AnchoredPosition = new Vector2(-ownExtents - labelExtents, own.AnchoredPosition.Y) + Offset;
        Anchored = true;
    }
}

/// <summary>Places an in-scene tag over each player of the match and registers it; the tags go with the canvas.</summary>
public static class MatchPlayerTags
{
    /// <summary>One tag per player view from <paramref name="template"/>, following the view's model.</summary>
    public static IReadOnlyList<MatchPlayerTag> Place(MatchView view, GameObject canvas, Func<GameObject, GameObject?> template,
        Func<bool> gaming, Func<int> controlPlayerIndex)
    {
        ArgumentNullException.ThrowIfNull(view);
        var tags = new List<MatchPlayerTag>();
        foreach (IM.Player player in view.Match.Players)
        {
            if (view.PlayerView(player.Index) is not { } playerView || template(canvas) is not { } made
                || made.GetComponent<MatchPlayerTag>() is not { } tag)
                continue;
            made.Name = MatchInSceneLayout.PLAYER_TAG + player.Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tag.Gaming = gaming;
            tag.ControlPlayerIndex = controlPlayerIndex;
            if (made.GetComponent<UIFollowFloat>() is { } follow)
            {
                follow.Offset = new Vector3(0, MatchInSceneLayout.TAG_HEIGHT, 0);
                // The models load after the views are made; the tag takes its player's once it is there.
                tag.Follow = follow;
            }
            tag.Register(playerView);
            tags.Add(tag);
        }
        foreach (MatchPlayerTag tag in tags)
            tag.Beside = tags;
        return tags;
    }
}
