using Client.App;
using Client.Match;
using Client.View;
using Platform;
using Platform.UI;
using Sprite = Platform.Render.Sprite;

namespace LuaScript;

/// <summary>The slide clip of one ball of the row: its time along the clip and its play speed.</summary>
public interface IBallSlideAnimation
{
    float ClipTime { get; set; }

    float Speed { get; set; }

    void Play();
}

/// <summary>
/// One ball of the match HUD's row of coming balls: it sits at its place along the slide, moves one place per shot
/// and shows the player's ball skin, or the standard icon for chance balls and players without a skin. Main thread
/// only.
/// </summary>
public sealed class LuaBallMove : Component
{
    public const string STANDARD_BUNDLE = "ui_match";
    public const string STANDARD_ICON = "jht_icon";

    /// <summary>The slide of this ball; without one the component does nothing.</summary>
    public IBallSlideAnimation? mAni { get; set; }

    /// <summary>Length of the slide from the first to the last place, in seconds.</summary>
    public float mAniTime { get; set; }

    /// <summary>The last place of the row.</summary>
    public int mAniMax { get; set; } = 5;

    public int mAniIdx { get; set; }

    public Image? mIconImg { get; set; }

    private static readonly FlowStatic<Func<string, string, Sprite?>> SPRITE_LOADER = new((bundle, asset) =>
        GameAssetManager.Instance.LoadAsset(bundle, asset, typeof(Sprite)) is Sprite sprite ? sprite : null);

    /// <summary>Loads an icon sprite by bundle and asset; the asset manager's unless set.</summary>
    public static Func<string, string, Sprite?> SpriteLoader
    {
        get => SPRITE_LOADER.Value;
        set => SPRITE_LOADER.Value = value;
    }

    private static readonly FlowStatic<Func<int?>> PUT_COUNT_SOURCE = new(() =>
        MatchManager.HasInstance && MatchManager.Instance.MatchView is HostedMatchView hosted && hosted.View.MainPlayerView is { } main
            ? main.Player.PutBallTotleTimes
            : null);

    /// <summary>The main player's balls put so far, or null without a match view and main player; the match
    /// driver's unless set.</summary>
    public static Func<int?> PutCountSource
    {
        get => PUT_COUNT_SOURCE.Value;
        set => PUT_COUNT_SOURCE.Value = value;
    }

    private bool mBInit = true;
    private List<uint>? mListChanceBall;
    private string mSkinABName = string.Empty;
    private string mSkinAssName = string.Empty;
    private uint mCurPutNum;
    private int mPosIdx;
    private bool mCheckBallNum = true;

    /// <summary>How many balls come before this one.</summary>
    public int PosIdx => mPosIdx;

    /// <summary>The bundle and asset of the icon shown last.</summary>
    public (string Bundle, string Asset) Icon { get; private set; } = (string.Empty, string.Empty);

    public void InitChanceList(IEnumerable<uint>? listInfo, string? pathSkin)
    {
        if (mAni == null || mListChanceBall != null)
            return;
        mPosIdx = mAniMax - mAniIdx;
        mListChanceBall = listInfo == null ? [] : [.. listInfo];
        if (!string.IsNullOrEmpty(pathSkin) && pathSkin.Contains('^'))
        {
            string[] parts = pathSkin.Split('^');
            mSkinABName = parts[0];
            mSkinAssName = parts[1];
        }
        CheckIcon(true);
    }

    /// <summary>Restarts the slide after a shot; from now on the HUD gives the put count.</summary>
    public void OnRePlayAni(uint nCurPutNum)
    {
        mCheckBallNum = false;
        if (mAni == null)
            return;
        mCurPutNum = nCurPutNum;
        mAni.Speed = 1;
        mAni.Play();
        if (mBInit)
            CheckIcon(true);
    }

    /// <summary>The end of the slide: the ball advances a place, the last going round to the back of the row.</summary>
    public void OnStopAni()
    {
        if (mAni == null)
            return;
        mAni.Speed = 0;
        if (!mBInit)
        {
            mAniIdx++;
            if (mAniIdx > mAniMax)
            {
                mAniIdx = 0;
                CheckIcon(false);
            }
        }
        mBInit = false;
    }

    /// <summary>A ball that has just gone to the back stands for the ball <see cref="mAniMax"/> places on.</summary>
    public bool IsChanceBall(bool init)
    {
        if (mListChanceBall == null)
            return false;
        long ordinal = (init ? mPosIdx : mAniMax) + (long)mCurPutNum + 1;
        return ordinal is >= 0 and <= uint.MaxValue && mListChanceBall.Contains((uint)ordinal);
    }

    public void CheckIcon(bool init)
    {
        Icon = IsChanceBall(init) || mSkinABName.Length == 0 || mSkinAssName.Length == 0
            ? (STANDARD_BUNDLE, STANDARD_ICON)
            : (mSkinABName, mSkinAssName);
        if (mIconImg != null && SpriteLoader(Icon.Bundle, Icon.Asset) is { } sprite)
            mIconImg.Sprite = sprite;
    }

    protected override void Start()
    {
        if (mAni == null)
            return;
        mPosIdx = mAniMax - mAniIdx;
        mAni.ClipTime = mAniMax == 0 ? 0 : mAniTime / mAniMax * mAniIdx;
    }

    protected override void Update()
    {
        if (!mCheckBallNum || PutCountSource() is not { } put || (uint)put == mCurPutNum)
            return;
        mCurPutNum = (uint)put;
        CheckIcon(true);
    }
}
