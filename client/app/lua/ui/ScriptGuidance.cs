using System.Globalization;
using Client.App;
using Platform;
using Platform.UI;

namespace LuaScript;

/// <summary>How a guidance step is completed.</summary>
public enum CompleteAction
{
    Click = 0,
    Slide = 1,
}

/// <summary>Tells its script when the player does what a guidance step asks: a click on its button (or on its own
/// graphic when it has none).</summary>
public class LuaGuidanceAchiever : LuaBehaviour, IPointerClickHandler
{
    private Action? mOnClick;
    private Button? mClickSource;

    public CompleteAction Action { get; set; }

    public string AchieverID { get; set; } = "";

    public bool IsListItem { get; set; }

    public int ListTargetIndex { get; set; }

    /// <summary>The rect the guidance points at; optional.</summary>
    public RectTransform? GraphicTarget { get; set; }

    /// <summary>The button whose clicks count; optional, the button on the own object otherwise.</summary>
    public Button? EventTarget { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (mClickSource == null && Action == CompleteAction.Click)
            mOnClick?.Invoke();
    }

    protected override void OnAwake()
    {
        NLua.LuaTable env = ScriptEnv!;
        env["AchieverID"] = AchieverID;
        env["IsListItem"] = IsListItem;
        env["ListTargetIndex"] = ListTargetIndex;
        if (GraphicTarget != null)
            env["Target"] = GraphicTarget;
        mOnClick = BindFunction<Action>("OnClick");
        mClickSource = EventTarget ?? GameObject.GetComponent<Button>();
        if (mClickSource != null)
            mClickSource.Clicked += OnSourceClicked;
    }

    protected override void OnDestroy()
    {
        if (mClickSource != null)
            mClickSource.Clicked -= OnSourceClicked;
        base.OnDestroy();
    }

    private void OnSourceClicked()
    {
        if (Action == CompleteAction.Click)
            mOnClick?.Invoke();
    }
}

/// <summary>Where a guidance step may start: its script shows the guidance when asked.</summary>
public class LuaGuidanceTrigger : LuaBehaviour
{
    public const string GUIDE_NAME = "GuideId";
    public const string DELAY = "Delay";

    private Action? mShowGuidance;

    public string GuideID { get; set; } = "";

    public float Delay { get; set; }

    public bool ConvertPos { get; set; }

    /// <summary>True while the component is enabled and active.</summary>
    public bool SelfEnabled { get; private set; }

    /// <summary>The canvas the trigger lies on; none when it lies on no canvas.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>Its object exists and is itself active, and the component is enabled.</summary>
    public bool IsWorking() => !GameObject.IsDestroyed && GameObject.Active && Enabled;

    public void ShowGuidance() => mShowGuidance?.Invoke();

    protected override void OnInjected()
    {
        ScriptEnv![GUIDE_NAME] = GuideID;
        ScriptEnv[DELAY] = (double)Delay;
    }

    protected override void OnAwake()
    {
        mShowGuidance = BindFunction<Action>("ShowGuidance");
        for (GameObject? at = GameObject; at != null && Canvas == null; at = at.Parent)
            Canvas = at.GetComponent<Canvas>();
        if (Canvas == null)
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture,
                "SystemGudianceError\uFF1Aobject {0} is not the child of any Canvas", GameObject.Name));
    }

    protected override void OnEnable()
    {
        SelfEnabled = true;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        SelfEnabled = false;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        SelfEnabled = false;
        base.OnDestroy();
    }
}
