using Client.App;
using Platform;
using Platform.UI;

namespace LuaScript;

/// <summary>A currency display whose script fills it and answers whether the player has enough.</summary>
public class LuaCurrency : LuaBehaviour
{
    private CurrencySetter? mSetCurrency;
    private Func<bool>? mCheckCurrencyEnough;

    public delegate void CurrencySetter(int id, int count);

    public Image? Icon { get; set; }

    public Text? Number { get; set; }

    public bool CheckEnough { get; set; } = true;

    public bool SetNativeSize { get; set; }

    public void SetCurrency(int id, int count) => mSetCurrency?.Invoke(id, count);

    /// <summary>The script's answer; false when it has no "CheckCurrencyEnough".</summary>
    public bool IsCurrencyEnough() => mCheckCurrencyEnough?.Invoke() ?? false;

    protected override void OnInjected()
    {
        NLua.LuaTable env = ScriptEnv!;
        env["CurrencyIcon"] = Icon;
        env["CurrencyNumber"] = Number;
        env["CheckEnough"] = CheckEnough;
        env["SetNativeSize"] = SetNativeSize;
    }

    protected override void OnAwake()
    {
        mSetCurrency = BindFunction<CurrencySetter>("SetCurrency");
        mCheckCurrencyEnough = BindFunction<Func<bool>>("CheckCurrencyEnough");
    }
}

/// <summary>The currency display of text-only templates; it behaves as <see cref="LuaCurrency"/>.</summary>
public class LuaCurrencyText : LuaCurrency;

/// <summary>A floating tip whose script shows the text it is given.</summary>
public class LuaFloatingTip : LuaBehaviour
{
    private Action<string>? mSetFloatingTip;

    public void SetTipStr(string tipStr) => mSetFloatingTip?.Invoke(tipStr);

    protected override void OnAwake() => mSetFloatingTip = BindFunction<Action<string>>("SetFloatingTip");
}

/// <summary>A player portrait with its frame, filled by its script.</summary>
public class LuaPortrait : LuaBehaviour
{
    private PortraitSetter? mSetPortraitFrame;

    public delegate void PortraitSetter(string frameId, long roleId);

    /// <summary>What loads the portrait picture.</summary>
    public Client.Net.WWWImageGetter? Portrait { get; set; }

    public Image? Frame { get; set; }

    public void SetPortraitFrame(string frameId, long roleId)
    {
        EngineLog.Log("SetPortraitFrame1 cs");
        mSetPortraitFrame?.Invoke(frameId, roleId);
    }

    protected override void OnInjected()
    {
        // A template names neither: the getter on its own object, the image of its child "Frame".
        Portrait ??= GameObject.GetComponent<Client.Net.WWWImageGetter>();
        Frame ??= Screen.Find(GameObject, "Frame")?.GetComponent<Image>();
        ScriptEnv!["Portrait"] = Portrait;
        ScriptEnv["Frame"] = Frame;
    }

    protected override void OnAwake() => mSetPortraitFrame = BindFunction<PortraitSetter>("SetPortraitFrame");
}

/// <summary>A red dot whose script watches the named fields.</summary>
public class LuaRedDot : LuaBehaviour
{
    public string[] MonitorFields { get; set; } = [];

    protected override void OnAwake() => ScriptEnv!["MonitorFields"] = MonitorFields;
}

/// <summary>One reward's icon and count, filled by its script.</summary>
public class LuaReward : LuaBehaviour
{
    private RewardSetter? mSetReward;

    public delegate void RewardSetter(int type, int id, int count, bool extra);

    public Image? Icon { get; set; }

    public Image? IconBg { get; set; }

    public Text? Number { get; set; }

    public bool Extra { get; set; }

    public void SetReward(int type, int id, int count, bool extra) => mSetReward?.Invoke(type, id, count, extra);

    protected override void OnInjected()
    {
        NLua.LuaTable env = ScriptEnv!;
        env["RewardIcon"] = Icon;
        env["RewardNumber"] = Number;
        env["Extra"] = Extra;
        if (IconBg != null)
            env["RewardIconBg"] = IconBg;
    }

    protected override void OnAwake() => mSetReward = BindFunction<RewardSetter>("SetReward");
}

/// <summary>A row of rewards drawn from reward libraries by its script.</summary>
public class LuaRewardGroup : LuaBehaviour
{
    private RewardLibrayIdsSetter? mSetRewards;
    private RewardLibrayIdSetter? mSetSingleLibRewards;

    public delegate void RewardLibrayIdsSetter(List<int> librayIdList, List<int> excludeTypeList, bool clearChild);

    public delegate void RewardLibrayIdSetter(int libId, List<int> excludeTypeList, bool clearChild);

    public void SetRewards(List<int> librayIdList, List<int> excludeTypeList, bool clearChild)
        => mSetRewards?.Invoke(librayIdList, excludeTypeList, clearChild);

    public void SetSingleLibRewards(int libId, List<int> excludeTypeList, bool clearChild)
        => mSetSingleLibRewards?.Invoke(libId, excludeTypeList, clearChild);

    protected override void OnAwake()
    {
        mSetRewards = BindFunction<RewardLibrayIdsSetter>("SetRewards");
        mSetSingleLibRewards = BindFunction<RewardLibrayIdSetter>("SetSingleLibRewards");
    }
}

/// <summary>
/// An item of a scripted list. Each index setter calls the script function named at its first successful call and
/// keeps calling that one, whatever name later calls give.
/// </summary>
public class LuaListItem : LuaBehaviour
{
    private Action? mOnSelect;
    private Action? mUpdateContent;
    private OneIndexSetter? mOneIndexSetter;
    private TwoIndexSetter? mTwoIndexSetter;
    private ThreeIndexSetter? mThreeIndexSetter;

    public delegate void OneIndexSetter(int index);

    public delegate void TwoIndexSetter(int indexA, long indexB);

    public delegate void ThreeIndexSetter(int indexA, long indexB, int indexC);

    /// <summary>Raised after the one-index setter has been called.</summary>
    public event Action<int>? OnOneIndexSet;

    public void SetIndex(int index, string? funcName)
    {
        mOneIndexSetter ??= this.BindNamed<OneIndexSetter>(funcName);
        mOneIndexSetter?.Invoke(index);
        OnOneIndexSet?.Invoke(index);
    }

    public void SetIndex(int indexA, long indexB, string? funcName)
    {
        mTwoIndexSetter ??= this.BindNamed<TwoIndexSetter>(funcName);
        mTwoIndexSetter?.Invoke(indexA, indexB);
    }

    public void SetIndex(int indexA, long indexB, int indexC, string? funcName)
    {
        mThreeIndexSetter ??= this.BindNamed<ThreeIndexSetter>(funcName);
        mThreeIndexSetter?.Invoke(indexA, indexB, indexC);
    }

    public void OnSelect() => mOnSelect?.Invoke();

    public void UpdateContent() => mUpdateContent?.Invoke();

    protected override void OnAwake()
    {
        mOnSelect = BindFunction<Action>("OnSelect");
        mUpdateContent = BindFunction<Action>("UpdateContent");
    }
}

/// <summary>Shows or restores its object through script functions named by the first caller of each.</summary>
public class LuaShowVisible : LuaBehaviour
{
    private OnShow? mOnShow;
    private OnNormal? mOnNormal;

    public delegate void OnShow();

    public delegate void OnNormal();

    public void Show(string? funcName)
    {
        mOnShow ??= this.BindNamed<OnShow>(funcName);
        mOnShow?.Invoke();
    }

    public void Normal(string? funcName)
    {
        mOnNormal ??= this.BindNamed<OnNormal>(funcName);
        mOnNormal?.Invoke();
    }
}

/// <summary>Shows a tip while pressed; its script is told of the press and release and of what the tip is for.</summary>
public class LuaShowTipTool : LuaBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private Action<PointerEventData>? mOnPointerDown;
    private Action<PointerEventData>? mOnPointerUp;
    private StrIndexStrSetter? mSetIndex;

    public delegate void StrIndexStrSetter(int type, int id, string str);

    /// <summary>Calls the script function named at the first successful call, whatever name later calls give.</summary>
    public void SetIndex(int type, int id, string limitStr, string? funcName)
    {
        mSetIndex ??= this.BindNamed<StrIndexStrSetter>(funcName);
        mSetIndex?.Invoke(type, id, limitStr);
    }

    public void OnPointerDown(PointerEventData eventData) => mOnPointerDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => mOnPointerUp?.Invoke(eventData);

    protected override void OnAwake()
    {
        mOnPointerDown = BindFunction<Action<PointerEventData>>("OnPointerDown");
        mOnPointerUp = BindFunction<Action<PointerEventData>>("OnPointerUp");
    }
}

internal static class ScriptBinding
{
    /// <summary>The script function named by a caller; none for an empty name.</summary>
    public static TDelegate? BindNamed<TDelegate>(this LuaBehaviour behaviour, string? name) where TDelegate : Delegate
        => string.IsNullOrEmpty(name) ? null : behaviour.BindFunction<TDelegate>(name);
}
