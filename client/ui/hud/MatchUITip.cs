/*
 * Shows and hides preloaded HUD tips in answer to game events. The constructor instantiates the
 * templates first and then registers the handlers, which reach the tips by name through one
 * dictionary. Showing goes through SetTip or ShowMatchEventTip; both obey ShowTipEnable and clear
 * overlapping tips before the new one appears. A timed tip stores a callback in its FinishEvent,
 * and calling Finish there hides it again. OnDestroy must run when the HUD goes, since the
 * listeners sit in an event engine that may be the shared instance.
 */
using System.Globalization;
using Client.App;
using IM;
using MatchType = IM.MatchType;
using Platform;
using Platform.UI;
using Sprite = Platform.Render.Sprite;

namespace Client.UI;

public enum TipContentType
{
    Words = 1,
    Image = 2,
}

/// <summary>One announcer tip: which loaded tip shows it, and its words or its icon ("bundle/sprite").</summary>
public sealed record TipRecord(int Priority, string TipName, int TipType, string IconRes, string Label);

/// <summary>Tells whoever listens that its object's animation has finished.</summary>
public sealed class FinishEvent : Component
{
    /// <summary>
    /// A single slot that is assigned, not added to, so showing a tip again replaces the old
    /// callback and does not stack a second one.
    /// </summary>
    public Action? OnFinish { get; set; }

    public void Finish() => OnFinish?.Invoke();
}

/// <summary>The perfect-ball counter: two digit sprites, capped at 99.</summary>
public sealed class PrefactTip : Component
{
    public const string SPRITE_PREFIX = "prefact";

    public Image Units { get; set; } = null!;

    public Image Tens { get; set; } = null!;

    public Func<string, string, Sprite?>? LoadSprite { get; set; }

    /// <summary>The sprite names for a count: units, then tens (null when the tens digit is hidden).</summary>
    public static (string Units, string? Tens) SpritesOf(int n)
    {
        // Negative counts are clamped to zero: -3 gives "prefact0" and 7 gives "prefact7", both
        // without a tens sprite.
        if (n < 10)
            return (SPRITE_PREFIX + System.Math.Max(n, 0).ToString(CultureInfo.InvariantCulture), null);
        // For 47 the remainder gives units "prefact7" and the integer division gives tens
        // "prefact4".
        if (n < 100)
            return (SPRITE_PREFIX + (n % 10).ToString(CultureInfo.InvariantCulture),
                SPRITE_PREFIX + (n / 10).ToString(CultureInfo.InvariantCulture));
        return (SPRITE_PREFIX + "9", SPRITE_PREFIX + "9");
    }

    public void SetValue(int n)
    {
        (string units, string? tens) = SpritesOf(n);
        // Set on each call in both directions, because an earlier single-digit count may have left
        // the tens object hidden.
        Tens.GameObject.Active = tens != null;
        Units.Sprite = LoadSprite?.Invoke(MatchHUD.BUNDLE, units);
        if (tens != null)
            Tens.Sprite = LoadSprite?.Invoke(MatchHUD.BUNDLE, tens);
    }
}

/// <summary>
/// The HUD's tip manager: a fixed set of tips instantiated under the tip root and kept inactive, shown in answer to
/// game events; a shown tip hides itself when its finish event fires. Replays and the end of the match turn tips off
/// for good.
/// </summary>
public sealed class MatchUITip
{
    public const string ANNOUNCE_TIP = "AnnounceTip";

    public static readonly IReadOnlyList<string> PRELOAD =
    [
        "OverTimeTip", "BeginCounter", "ScoreTipText", "ChanceBall", "DoubleTime", "Prefect", "Good", "NotBad",
        "TryAgain", "RimBoradTip", "BoardAreaTip", "GreenAreaTip", "RHand_UpTip",
    ];

    /// <summary>
    /// The position is the grade id, so the order must not change: 1 is "Prefect" and 5 is
    /// "RimBoradTip". Entry 0 has no preloaded tip, so grade 0 shows nothing.
    /// </summary>
    public static readonly IReadOnlyList<string> SHOOT_TIPS = ["-------", "Prefect", "Good", "NotBad", "TryAgain", "RimBoradTip"];

    /// <summary>The shot-grade tip names by grade id, as the scripts know them.</summary>
    public static IReadOnlyList<string> ShootTipEnum => SHOOT_TIPS;

    private readonly Dictionary<string, GameObject> mTips = [];
    /// <summary>
    /// Keeps the very delegates that were registered, because OnDestroy has to pass the same ones
    /// to remove them and a lambda written again would not match.
    /// </summary>
    private readonly List<(GameEventID Id, GameEvent.EventHandler Handler)> mListeners = [];
    private readonly EventEngine mEvents;
    /// <summary>
    /// Asked when the begin counter finishes, not at construction, so the match may be set later;
    /// without a provider it yields null.
    /// </summary>
    private readonly Func<IM.Match?> mMatch;
    private readonly Func<string, string, Sprite?>? mLoadSprite;
    private readonly bool mOpenPrefectTip;
    private readonly MatchType mMatchType;

    /// <param name="tipRoot">Parent of the tips.</param>
    /// <param name="openPrefectTip">Whether the match shows the green-area tip.</param>
    /// <param name="matchType">The match driver's match type.</param>
    /// <param name="loadTemplate">A tip's object template by name; null when it cannot be had.</param>
    public MatchUITip(GameObject tipRoot, bool openPrefectTip, MatchType matchType, Func<string, GameObject?> loadTemplate,
        Func<IM.Match?>? match = null, Func<string, string, Sprite?>? loadSprite = null, EventEngine? events = null)
    {
        ArgumentNullException.ThrowIfNull(tipRoot);
        ArgumentNullException.ThrowIfNull(loadTemplate);
        TipRoot = tipRoot;
        mOpenPrefectTip = openPrefectTip;
        mMatchType = matchType;
        mMatch = match ?? (() => null);
        mLoadSprite = loadSprite;
        mEvents = events ?? EventEngine.Instance;
        foreach (string name in PRELOAD)
        {
            // A missing template only leaves its name out of the dictionary; a later SetTip for it
            // logs an error and returns null.
            if (loadTemplate(name) is not { } template)
                continue;
            GameObject tip = tipRoot.Scene.Instantiate(template, tipRoot);
            tip.Active = false;
            mTips[name] = tip;
        }
        Listen(GameEventID.OnMatchBegin, _ => ShowCommonTip("BeginCounter"));
        Listen(GameEventID.OnMatchEvent, p =>
        {
            if (p?.objectValue is TipRecord tip)
                ShowMatchEventTip(tip.TipName, tip.TipType, tip.Label, tip.IconRes);
        });
        // Everything is hidden first because showing a tip removes only those whose bands overlap
        // it.
        Listen(GameEventID.OnEnterOverTime, _ =>
        {
            HideAllTip();
            ShowCommonTip("OverTimeTip");
        });
        Listen(GameEventID.OnEnterReplay, _ => DisableTips());
        Listen(GameEventID.OnExitReplay, _ => DisableTips());
        Listen(GameEventID.OnMatchOver, _ => DisableTips());
        Listen(GameEventID.OnCustomSaying, p => Announce(p?.stringValue ?? string.Empty));
        Listen(GameEventID.OnShootAndShowTip, p =>
        {
            // An event without a payload becomes -1, which the range check below drops.
            int grade = p?.intValue ?? -1;
            if (grade >= 0 && grade < SHOOT_TIPS.Count)
                ShowCommonTip(SHOOT_TIPS[grade]);
        });
        Listen(GameEventID.OnShootPrefact, p => ShowPrefect(p?.intValue ?? 0));
        Listen(GameEventID.OnMeGetBuffDoubleTime, _ => ShowCommonTip("DoubleTime"));
        Listen(GameEventID.OnMeGetBuffChanceBall, p =>
            ShowCommonTipWithString("ChanceBall", (p?.intValue ?? 0).ToString(CultureInfo.InvariantCulture)));
        Listen(GameEventID.OnNeedShowPrefetTip, _ =>
        {
            if (mMatchType == MatchType.Tutorial)
                return;
            // Looked up directly, not through SetTip, so a board tip that was not loaded is passed
            // over without an error in the log.
            if (mTips.TryGetValue("BoardAreaTip", out GameObject? board))
                board.Active = false;
            SetTip("GreenAreaTip", true);
        });
        Listen(GameEventID.OnNeedShowRimboardTip, p => OnRimboardTip(p?.boolValue ?? false));
        Listen(GameEventID.OnNeedShowLongTimeTip, p => OnLongTimeTip(p?.boolValue ?? false));
        // Needs the tips loaded above. Going through ShowCommonTip means a skill match skips it
        // and a finish event can hide it.
        if (openPrefectTip)
            ShowCommonTip("GreenAreaTip");
    }

    public GameObject TipRoot { get; }

    public bool ShowTipEnable { get; private set; } = true;

    /// <summary>The loaded tip of that name; null when it is not loaded.</summary>
    public GameObject? Tip(string name) => mTips.GetValueOrDefault(name);

    /// <summary>
    /// A non-null result means the tip is loaded, not that it is visible: with tips turned off it
    /// is still returned, but inactive.
    /// </summary>
    public GameObject? SetTip(string name, bool show)
    {
        if (!mTips.TryGetValue(name, out GameObject? tip))
        {
            Logs.MatchUI.Error("{0} Tip is Not Load", name);
            return null;
        }
        // Only a tip that will really appear may push others away; hiding one, or asking while
        // tips are off, leaves the rest alone.
        if (show && ShowTipEnable)
            ClearSpotOf(tip);
        tip.Active = ShowTipEnable && show;
        return tip;
    }

    // Tips do not stack: one shown where another stands (their bands overlap) takes the place.
    private void ClearSpotOf(GameObject shown)
    {
        (float low, float high) = Band(shown);
        foreach (GameObject other in mTips.Values)
        {
            if (ReferenceEquals(other, shown) || !other.Active)
                continue;
            (float otherLow, float otherHigh) = Band(other);
            // Strict comparisons let bands that merely touch stand together: -10 to 10 and 10 to
            // 30 both stay, while 5 to 30 would be hidden by the first.
            if (otherLow < high && low < otherHigh)
                other.Active = false;
        }
    }

    /// <summary>
    /// Gives the vertical extent only; horizontal position plays no part. A TimedTip takes
    /// precedence over the rectangle: Y 100 with font size 50 spans 60 to 140, whereas a rectangle
    /// at Y 100 and height 40 spans 80 to 120.
    /// </summary>
    private static (float Low, float High) Band(GameObject tip)
    {
        if (tip.GetComponent<TimedTip>() is { } timed)
            return (timed.Y - timed.FontSize * 0.8f, timed.Y + timed.FontSize * 0.8f);
        if (tip.GetComponent<RectTransform>() is { } rect)
            return (rect.AnchoredPosition.Y - rect.SizeDelta.Y / 2, rect.AnchoredPosition.Y + rect.SizeDelta.Y / 2);
        // With neither component the band has no height, so it overlaps only a band that reaches
        // both below and above zero.
        return (0, 0);
    }

    public void ShowCommonTip(string name)
    {
        // The match type is tested first, so in a skill match SetTip is not called and no other
        // tip is disturbed.
        if (mMatchType == MatchType.Skill || SetTip(name, true) is not { } tip)
            return;
        SetFinish(tip, () =>
        {
            tip.Active = false;
            // The end of the begin counter on ground 1 leads straight into the long-time tip,
            // which OnLongTimeTip in turn withholds in a tutorial.
            if (name == "BeginCounter" && mMatch() is { CurMatchGroundID: 1 })
                OnLongTimeTip(true);
        });
    }

    public void ShowCommonTipWithString(string name, string pram)
    {
        if (mMatchType == MatchType.Skill || SetTip(name, true) is not { } tip)
            return;
        SetFinish(tip, () => tip.Active = false);
        if (tip.FindComponent<Text>() is { } text)
            text.Value = FormatSafe(text.Value, pram);
    }

    public void ShowMatchEventTip(string tipName, int tipType, string label, string iconRes)
    {
        // Fetches the tip and keeps it hidden while its content is replaced; the clearing and
        // showing that SetTip would do follow at the end.
        if (SetTip(tipName, false) is not { } tip)
            return;
        if (tipType == (int)TipContentType.Image)
        {
            string[] pieces = iconRes.Split('/');
            if (tip.FindComponent<Image>() is { } image)
            {
                // "bundle/sprite" splits into the two loader arguments. A path without a slash
                // gives null, which clears the image's sprite.
                Sprite? sprite = pieces.Length > 1 ? mLoadSprite?.Invoke(pieces[0], pieces[1]) : null;
                image.Sprite = sprite;
                // The image takes the size of the new sprite; without one it keeps its former
                // size.
                if (sprite is { } s)
                    image.RectTransform.SizeDelta = new System.Numerics.Vector2(s.Rect.Width, s.Rect.Height);
            }
        }
        else if (tipType == (int)TipContentType.Words && tip.FindComponent<Text>() is { } text)
        {
            text.Value = label;
        }
        // With tips off the content has been updated, but the tip stays hidden and its neighbours
        // are untouched.
        if (!ShowTipEnable)
            return;
        ClearSpotOf(tip);
        SetFinish(tip, () => tip.Active = false);
        tip.Active = true;
    }

    public void HideAllTip()
    {
        foreach (GameObject tip in mTips.Values)
            tip.Active = false;
    }

    /// <summary>
    /// Emptying both collections makes a second call do nothing.
    /// </summary>
    public void OnDestroy()
    {
        foreach (GameObject tip in mTips.Values)
            tip.Destroy();
        mTips.Clear();
        foreach ((GameEventID id, GameEvent.EventHandler handler) in mListeners)
            mEvents.RemoveEventListener(id, handler);
        mListeners.Clear();
    }

    private void ShowPrefect(int count)
    {
        if (mMatchType == MatchType.Skill || SetTip("Prefect", true) is not { } tip)
            return;
        SetFinish(tip, () => tip.Active = false);
        // Only a tip carrying the counter component gets digits; a missing event payload arrives
        // here as 0 and shows "prefact0".
        tip.FindComponent<PrefactTip>()?.SetValue(count);
    }

    private void Announce(string text)
    {
        // The announcement tip is not among the preloaded ones; without it the request only logs.
        if (SetTip(ANNOUNCE_TIP, true) is not { } tip)
            return;
        if (tip.Children.FirstOrDefault(c => c.Name == "Label")?.GetComponent<Text>() is { } label)
            label.Value = text;
    }

    private void OnRimboardTip(bool starts)
    {
        // Without a loaded green-area tip the request ends here, so the board tip is not changed
        // either.
        if (mMatchType == MatchType.Tutorial || !mTips.TryGetValue("GreenAreaTip", out GameObject? green))
            return;
        if (starts)
        {
            green.Active = false;
            SetTip("BoardAreaTip", true);
            return;
        }
        SetTip("BoardAreaTip", false);
        // The green-area tip returns only in a match that was set up to show it; otherwise both
        // area tips end up hidden.
        if (mOpenPrefectTip)
            SetTip("GreenAreaTip", true);
    }

    private void OnLongTimeTip(bool show)
    {
        if (mMatchType != MatchType.Tutorial)
            SetTip("RHand_UpTip", show);
    }

    private void DisableTips()
    {
        // Hiding alone would clear just the current tips; the flag also keeps later requests
        // inactive, and no member sets it back to true.
        ShowTipEnable = false;
        HideAllTip();
    }

    private void Listen(GameEventID id, GameEvent.EventHandler handler)
    {
        mEvents.AddEventListener(id, handler);
        mListeners.Add((id, handler));
    }

    private static void SetFinish(GameObject tip, Action onFinish)
    {
        // A tip without a FinishEvent gets no callback and stays up until another tip or a hide
        // request removes it.
        if (tip.FindComponent<FinishEvent>() is { } finish)
            finish.OnFinish = onFinish;
    }

    // A label with broken braces is left as it is rather than failing the tip.
    private static string FormatSafe(string format, string value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
