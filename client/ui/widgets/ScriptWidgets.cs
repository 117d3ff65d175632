using System.Numerics;
using Client.App;
using Client.Match.View;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>A check box: a click on its object flips <see cref="IsOn"/> and tells <see cref="OnValueChanged"/>.</summary>
public sealed class UIToggle : Component, IPointerClickHandler
{
    public bool IsOn { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The mark shown while on.</summary>
    public GameObject? Checkmark { get; set; }

    public event Action<bool>? OnValueChanged;

    public void OnPointerClick(PointerEventData eventData) => Set(!IsOn);

    public void Set(bool on)
    {
        if (!Interactable || on == IsOn)
            return;
        IsOn = on;
        if (Checkmark != null)
            Checkmark.Active = on;
        OnValueChanged?.Invoke(on);
    }
}

/// <summary>One filter entry of a filter list: its name and what a change of its toggle does.</summary>
public interface IFilter
{
    string FilterName { get; set; }

    /// <summary>Called with the toggle's object on every change of it, either way.</summary>
    Action<GameObject>? OnClick { get; set; }
}

/// <summary>A filter list: one toggle from the template under the content per filter entry.</summary>
public sealed class UILoadFilters : Component
{
    public GameObject? ToggleTemplate { get; set; }

    public GameObject? Content { get; set; }

    private static Text? LabelOf(GameObject at)
    {
        if (at.GetComponent<Text>() is { } text)
            return text;
        foreach (GameObject child in at.Children)
            if (LabelOf(child) is { } found)
                return found;
        return null;
    }

    public void InitLoad(int filterCount, IReadOnlyList<IFilter> filters)
    {
        ArgumentNullException.ThrowIfNull(filters);
        if (ToggleTemplate == null)
            return;
        GameObject parent = Content ?? GameObject;
        for (int i = 0; i < filterCount && i < filters.Count; i++)
        {
            GameObject made = Scene.Instantiate(ToggleTemplate, parent);
            made.Active = true;
            IFilter filter = filters[i];
            if (LabelOf(made) is { } label)
                label.Value = filter.FilterName;
            if (made.GetComponent<UIToggle>() is { } toggle)
                toggle.OnValueChanged += _ => filter.OnClick?.Invoke(made);
        }
    }
}

/// <summary>A centred text label's width: the advances of its characters at its size, times its object's scale.</summary>
public sealed class TextLabelAnchor : Component
{
    public Text? mToAnchorText { get; set; }

    protected override void OnEnable()
    {
        mToAnchorText ??= GameObject.GetComponent<Text>();
        if (mToAnchorText is { Alignment: TextAlignment.Center })
            Logs.Common.Info("font size:" + GetTextSize(mToAnchorText).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Measures the label again and logs it.</summary>
    public void AnchorText() => OnEnable();

    /// <summary>The sum of the label's character advances at its size, times its character size (1 here), times its
    /// object's scale, times 0.1.</summary>
    public float GetTextSize(Text label)
    {
        ArgumentNullException.ThrowIfNull(label);
        float advances = 0;
        foreach (char c in label.Value)
            advances += TextMetrics.Measurer.Advance(c, label.FontSize);
        return advances * UiScale.Of(label.GameObject).Scale * 0.1f;
    }
}

/// <summary>
/// A 3D mark that trails a player of the match: placed in front of the match camera, along the line to the player,
/// at <see cref="mOriginDis2Camera"/> from it, shifted by its anchor's offset in viewport units.
/// </summary>
public sealed class UITracePlayer : Component
{
    public enum Anchor
    {
        None = 0,
        Left = 1,
        Up = 2,
    }

    public MatchView? MatchView { get; set; }

    public IPlayerView? PlayerView { get; set; }

    public Vector3 mOffset { get; set; }

    public float mOriginDis2Camera { get; set; } = 3;

    public Anchor mAnchor { get; set; }

    protected override void Awake() => mOffset = mAnchor switch
    {
        Anchor.Up => new Vector3(0, 0.3f, 0),
        Anchor.Left => new Vector3(-0.05f, 0, 0),
        _ => Vector3.Zero,
    };

    public void Reset(MatchView view, IPlayerView playerView)
    {
        MatchView = view;
        PlayerView = playerView;
        Place();
    }

    protected override void OnEnable() => Place();

    protected override void Update()
    {
        if (MatchView != null && PlayerView != null)
            Place();
    }

    private void Place()
    {
        if (MatchView?.MatchMainCamera is not Component { IsDestroyed: false } camera || PlayerView?.Transform is not { } target)
            return;
        GameObject eye = camera.GameObject;
        Vector3 toPlayer = target.Position - eye.Position;
        if (toPlayer.LengthSquared() < 1e-8f)
            return;
        GameObject.Position = eye.Position + Vector3.Normalize(toPlayer) * mOriginDis2Camera + mOffset;
        GameObject.LocalRotation = eye.LocalRotation;
    }
}
