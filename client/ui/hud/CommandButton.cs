using Client.App;
using IM;
using Platform;
using Platform.UI;

namespace Client.UI;

public delegate void ButtonPressChangedCallback(CommandButton button);

/// <summary>
/// A HUD touch button standing for a command: pressed from pointer down to pointer up, showing its click image
/// while pressed and telling its listeners of every press change. A finger sliding off keeps the button pressed
/// until it is lifted. Enabling the button releases it without telling anyone.
/// </summary>
public class CommandButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private GameObject? mClickImage;
    private Command mCurrentCommand;
    private bool mIsPressed;

    public event ButtonPressChangedCallback? OnButtonPressChanged;

    /// <summary>The object shown while the button is pressed.</summary>
    public GameObject? ClickImage
    {
        get => mClickImage;
        set => mClickImage = value;
    }

    public Command CurrentCommand
    {
        get => mCurrentCommand;
        set
        {
            if (mCurrentCommand == value) return;
            mCurrentCommand = value;
            UpdateButton();
        }
    }

    public bool IsPressed
    {
        get => mIsPressed;
        set
        {
            if (mIsPressed == value) return;
            mIsPressed = value;
            ChangePress(value);
            OnButtonPressChanged?.Invoke(this);
        }
    }

    public void Release() => IsPressed = false;

    public virtual void OnPointerDown(PointerEventData eventData) => IsPressed = true;

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public virtual void OnPointerExit(PointerEventData eventData) { }

    protected override void OnEnable() => Enable();

    protected override void OnDisable() => Disable();

    public virtual void Enable()
    {
        mIsPressed = false;
        if (mClickImage is { IsDestroyed: false }) mClickImage.Active = false;
    }

    public virtual void Disable() { }

    public virtual void UpdateButton() { }

    public virtual void ChangePress(bool isPress)
    {
        if (mClickImage is { IsDestroyed: false }) mClickImage.Active = isPress;
    }
}

public enum ShowBtnType
{
    Choice = 0,
    Random = 1,
}

/// <summary>
/// A goal-show choice button. While enabled it waits for the match to confirm a show; on the confirmation it marks
/// whether it was the chosen one with its click image and switches itself off for good.
/// </summary>
public class ShowCommandButton : CommandButton
{
    private int mId;
    private int mIndex;
    private string mShowName = string.Empty;
    private ShowBtnType mType;
    private bool mEnable;
    private bool mForceDisable;
    private EventEngine? mListeningTo;

    /// <summary>The bus the confirmation comes on; the client's own unless set before the button is enabled.</summary>
    public EventEngine? Events { get; set; }

    public int Id => mId;

    public int Index
    {
        get => mIndex;
        set => mIndex = value;
    }

    public string ShowName => mShowName;

    public ShowBtnType Type
    {
        get => mType;
        set => mType = value;
    }

    public bool IsEnable => mEnable;

    public bool ForceDisable => mForceDisable;

    public void Initialize(int index, string name, bool forceDiable)
    {
        mId = index;
        mForceDisable = forceDiable;
        mEnable = index != 0;
        mShowName = name ?? string.Empty;
    }

    public override void Enable()
    {
        IsPressed = false;
        if (mListeningTo != null) return;
        mListeningTo = Events ??= EventEngine.Instance;
        mListeningTo.AddEventListener(GameEventID.OnShowConfirm, OnShowConfirm);
    }

    public override void Disable()
    {
        mListeningTo?.RemoveEventListener(GameEventID.OnShowConfirm, OnShowConfirm);
        mListeningTo = null;
    }

    protected override void OnDestroy() => Disable();

    public override void UpdateButton() => EngineLog.Log("ShowCommandButton " + CurrentCommand);

    // Pressing a show button shows nothing; only the confirmation marks it.
    public override void ChangePress(bool isPress) { }

    private void OnShowConfirm(GameEventParam? param)
    {
        if (ClickImage != null) ClickImage.Active = param != null && mId == param.intValue;
        Enabled = false;
    }
}
