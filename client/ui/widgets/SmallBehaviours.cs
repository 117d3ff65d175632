using System.Collections;
using Client.App;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.UI;

/// <summary>Activates its target a while after it is enabled; disabling it hides the target at once.</summary>
public sealed class UIActivator : Component
{
    private float mRemaining = -1;

    /// <summary>Seconds of scaled time.</summary>
    public float Delay { get; set; }

    public GameObject? Target { get; set; }

    protected override void OnEnable() => mRemaining = Math.Max(0, Delay);

    protected override void Update()
    {
        if (mRemaining < 0)
            return;
        mRemaining -= Time.DeltaTime;
        if (mRemaining > 0)
            return;
        mRemaining = -1;
        if (Target != null && !Target.IsDestroyed)
            Target.Active = true;
    }

    protected override void OnDisable()
    {
        mRemaining = -1;
        if (Target != null && !Target.IsDestroyed)
            Target.Active = false;
    }
}

/// <summary>Throttles a button: after a click it stays not interactable for <see cref="Time"/> seconds.</summary>
public sealed class UIBtnEnable : Component
{
    private Coroutine? mRecover;

    public Button? Button { get; set; }

    /// <summary>Seconds of scaled time.</summary>
    public new float Time { get; set; }

    protected override void Awake()
    {
        if (Button != null)
            Button.Clicked += OnClick;
    }

    public void OnClick()
    {
        if (Button == null)
            return;
        Button.Interactable = false;
        if (mRecover != null)
            StopCoroutine(mRecover);
        mRecover = StartCoroutine(RecoverLater());
    }

    public void Recover()
    {
        mRecover = null;
        if (Button != null)
            Button.Interactable = true;
    }

    private IEnumerator RecoverLater()
    {
        yield return new WaitForSeconds(Time);
        Recover();
    }

    protected override void OnDestroy()
    {
        if (mRecover != null)
            StopCoroutine(mRecover);
        mRecover = null;
        if (Button != null)
            Button.Clicked -= OnClick;
    }
}

/// <summary>A press held past <see cref="Threshold"/> raises <see cref="OnLongPress"/> once; a shorter one raises
/// <see cref="OnClick"/> at the release; leaving the button raises neither.</summary>
public sealed class UILongPressButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private float mTimer;
    private bool mPressing;

    public float Threshold { get; set; } = 1.5f;

    public event Action? OnClick;

    public event Action? OnLongPress;

    public void OnPointerDown(PointerEventData eventData)
    {
        mTimer = 0;
        mPressing = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!mPressing)
            return;
        mPressing = false;
        OnClick?.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData) => mPressing = false;

    protected override void Update()
    {
        if (!mPressing)
            return;
        mTimer += Time.DeltaTime;
        if (mTimer > Threshold)
        {
            mPressing = false;
            OnLongPress?.Invoke();
        }
    }

    protected override Component Clone()
    {
        var copy = (UILongPressButton)base.Clone();
        copy.OnClick = null;
        copy.OnLongPress = null;
        return copy;
    }
}

/// <summary>The tabs under one object, of which one is current with its page shown.</summary>
public sealed class UITabGroup : Component
{
    public GameObject? CurrentDisplayPage { get; set; }

    public UITab? CurrentSelectTab { get; set; }

    /// <summary>Hides the current page and tells its script page.</summary>
    public void CloseLastPage()
    {
        if (CurrentDisplayPage == null || CurrentDisplayPage.IsDestroyed)
            return;
        CurrentDisplayPage.Active = false;
        CurrentDisplayPage.GetComponent<ITabPageDelegate>()?.OnPageHide();
    }

    /// <summary>Makes the tab at <paramref name="index"/> (in child order) the one that is on. A tab initialises
    /// once, so this changes what shows only for tabs that have not started yet.</summary>
    public void SetTabIndex(int index)
    {
        if (CurrentSelectTab != null)
        {
            CurrentSelectTab.IsOn = false;
            CurrentSelectTab.Init();
        }
        int at = 0;
        foreach (GameObject child in GameObject.Children)
        {
            if (child.GetComponent<UITab>() is not { } tab)
                continue;
            if (at++ != index)
                continue;
            tab.IsOn = true;
            tab.Init();
            return;
        }
    }
}

/// <summary>A tab of a <see cref="UITabGroup"/>; releasing a pointer on it switches the group to its page.</summary>
public sealed class UITab : Component, IPointerUpHandler
{
    private bool mInited;

    public bool IsOn { get; set; }

    public GameObject? TargetPage { get; set; }

    public UITabGroup? TabPageGroup { get; set; }

    public GameObject? SelectBackground { get; set; }

    public bool Interactable { get; set; } = true;

    protected override void Start() => Init();

    public void Init()
    {
        if (mInited)
            return;
        mInited = true;
        if (IsOn)
        {
            ShowPage();
            SetActive(SelectBackground, true);
            if (TabPageGroup != null)
            {
                TabPageGroup.CurrentSelectTab = this;
                TabPageGroup.CurrentDisplayPage = TargetPage;
            }
        }
        else
        {
            SetActive(TargetPage, false);
            SetActive(SelectBackground, false);
        }
    }

    public void ShowPage()
    {
        if (TargetPage == null || TargetPage.IsDestroyed)
            return;
        TargetPage.Active = true;
        TargetPage.GetComponent<ITabPageDelegate>()?.OnPageShow();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled || TabPageGroup == null || TabPageGroup.CurrentSelectTab == this)
            return;
        if (TabPageGroup.CurrentSelectTab is { } last)
        {
            last.IsOn = false;
            SetActive(last.SelectBackground, false);
        }
        TabPageGroup.CloseLastPage();
        IsOn = true;
        ShowPage();
        SetActive(SelectBackground, true);
        TabPageGroup.CurrentSelectTab = this;
        TabPageGroup.CurrentDisplayPage = TargetPage;
    }

    private static void SetActive(GameObject? obj, bool active)
    {
        if (obj != null && !obj.IsDestroyed)
            obj.Active = active;
    }
}

/// <summary>Colours a slider's step labels: label i is chosen when the value is exactly i.</summary>
public sealed class UISlider : Component
{
    public Color NoChooseColor { get; set; } = new(113, 113, 113, 255);

    public Color ChooseColor { get; set; } = new(43, 43, 52, 255);

    public Text[] Texts { get; set; } = [];

    /// <summary>Called on every change of the slider's value.</summary>
    public void SliderTextState(float value)
    {
        for (int i = 0; i < Texts.Length; i++)
            if (Texts[i] != null)
                Texts[i].Color = value == i ? ChooseColor : NoChooseColor;
    }
}

/// <summary>Carried by object templates; it does nothing.</summary>
public sealed class UISiblingSorter : Component
{
    public System.Numerics.Vector2 SortDirection { get; set; } = new(0, -1);

    public List<RectTransform> ObjectList { get; } = [];

    public void ReloadList() { }
}

/// <summary>Relays a finish (bound by the object's setup to an animation end or a control) to whoever set
/// <see cref="OnFinishEvt"/>.</summary>
public sealed class UIFinishEvent : Component
{
    public Action? OnFinishEvt { get; set; }

    public void OnFinish() => OnFinishEvt?.Invoke();

    protected override Component Clone()
    {
        var copy = (UIFinishEvent)base.Clone();
        copy.OnFinishEvt = null;
        return copy;
    }
}

/// <summary>Marks the hall's UI root; the last one woken is <see cref="Instance"/>.</summary>
public sealed class UIHallRoot : Component
{
    public static UIHallRoot? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
