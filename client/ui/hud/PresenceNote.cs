using System.Numerics;
using Client.Match;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.UI;

/// <summary>
/// A line under the score board that says who is not at the match: "Paused" while a match against the computer
/// waits for the window, and online who is away or gone and that the computer plays for them. It reads its source
/// every frame and changes its text only when the answer changes.
/// </summary>
public sealed class PresenceNote : Component
{
    public const string NODE_NAME = "PresenceNote";

    private static readonly (MatchPresence Presence, string Key, string Fallback)[] TEXTS =
    [
        (MatchPresence.Paused, "presence_paused", "Paused"),
        (MatchPresence.SelfAway, "presence_self_away", "You are away; the computer plays for you"),
        (MatchPresence.OpponentAway, "presence_opponent_away", "Your opponent is away; the computer plays for them"),
        (MatchPresence.OpponentLeft, "presence_opponent_left", "Your opponent left; the computer plays for them"),
    ];

    private GameObject? mPlate;
    private Text? mText;
    private MatchPresence mShown;

    /// <summary>Who is away now; none shows nothing.</summary>
    public Func<MatchPresence>? Source { get; set; }

    public MatchPresence Shown => mShown;

    /// <summary>The text shown, empty when the note is hidden.</summary>
    public string ShownText => mPlate is { Active: true } && mText != null ? mText.Value : "";

    public static string TextOf(MatchPresence presence)
    {
        foreach ((MatchPresence p, string key, string fallback) in TEXTS)
            if (p == presence)
                return LocalizationTables.Text(key, fallback);
        return "";
    }

    protected override void Start()
    {
        GameObject parent = GameObject.GetComponent<MatchHUD>()?.ScreenGrid?.GameObject ?? GameObject;
        mPlate = parent.CreateChild(NODE_NAME);
        RectTransform rect = mPlate.AddComponent<RectTransform>();
        // Across the top, below the score board's row, clear of the players' heads.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -MatchHudLayout.BOARD_SIZE.Y - 60);
        rect.SizeDelta = new Vector2(760, 48);
        Image plate = mPlate.AddComponent<Image>();
        plate.Color = new Color(0, 0, 0, 170);
        plate.RaycastTarget = false;
        GameObject label = mPlate.CreateChild("text");
        RectTransform labelRect = label.AddComponent<RectTransform>();
        labelRect.Stretch();
        mText = label.AddComponent<Text>();
        mText.FontSize = 26;
        mText.Alignment = TextAlignment.Center;
        mText.Color = new Color(255, 220, 120, 255);
        mText.RaycastTarget = false;
        mPlate.Active = false;
    }

    protected override void Update()
    {
        if (mPlate == null || mText == null)
            return;
        MatchPresence now = Source?.Invoke() ?? MatchPresence.AllHere;
        if (now == mShown)
            return;
        mShown = now;
        mPlate.Active = now != MatchPresence.AllHere;
        mText.Value = TextOf(now);
    }
}
