using System.Globalization;
using Client.App;
using IM;
using IM.Config;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// The time left of one buff of the controlled player: four progress pips, a seconds count that runs down while
/// the match is playing and shows only while time is left, and a command button kept non-interactive. It follows
/// the controlled player when that changes.
/// </summary>
public sealed class BBTInfo : Component
{
    public const int PIP_COUNT = 4;

    private IDisposable? mSubscription;
    private EventEngine? mEvents;
    private IM.Player? mPlayer;

    public GameObject?[] Progresss { get; set; } = new GameObject?[PIP_COUNT];

    public Text TimerText { get; set; } = null!;

    public Button? CommandButton { get; set; }

    /// <summary>The buff whose time is shown; none, and updates are ignored.</summary>
    public Buff? WatchedBuff { get; set; }

    /// <summary>The controlled player; set before the component is created.</summary>
    public Func<IM.Player?> MainPlayer { get; set; } = () => null;

    public EventEngine? Events { get; set; }

    public float LeftTime { get; private set; }

    public IM.Player? Player => mPlayer;

    /// <summary>Pip i shows exactly when the rate's whole quarters, less one, reach i.</summary>
    public void ShowProgress(float rate)
    {
        int last = (int)MathF.Floor(rate * PIP_COUNT) - 1;
        for (int i = 0; i < Progresss.Length; i++)
        {
            if (Progresss[i] is { } pip && pip.Active != last >= i)
                pip.Active = last >= i;
        }
    }

    protected override void Awake()
    {
        mEvents = Events ?? EventEngine.Instance;
        mEvents.AddEventListener(GameEventID.OperatingPlayerChanged, OnOperatingPlayerChanged);
    }

    protected override void Start()
    {
        ShowProgress(0);
        TimerText.GameObject.Active = false;
        if (CommandButton != null)
            CommandButton.Interactable = false;
        BindPlayer();
    }

    protected override void Update()
    {
        if (mPlayer?.Match.StateMachine.CurState != MatchStateType.Playing)
            return;
        if (LeftTime > 0)
        {
            LeftTime -= Time.DeltaTime;
            TimerText.Value = NumberTexts.TwoDigits((int)MathF.Round(LeftTime, MidpointRounding.AwayFromZero));
        }
        TimerText.GameObject.Active = LeftTime > 0;
    }

    protected override void OnDestroy()
    {
        mEvents?.RemoveEventListener(GameEventID.OperatingPlayerChanged, OnOperatingPlayerChanged);
        mSubscription?.Dispose();
        mSubscription = null;
    }

    private void OnOperatingPlayerChanged(GameEventParam? param) => BindPlayer();

    private void BindPlayer()
    {
        mSubscription?.Dispose();
        mSubscription = null;
        mPlayer = MainPlayer();
        if (mPlayer?.BuffManager is not { } buffs)
            return;
        // Heard inside the simulation step: it only copies a number.
        mSubscription = RxAdaptation.Subscribe<BuffUpdatedEvent>(buffs.Subject, evt =>
        {
            if (WatchedBuff != null && evt.Instance.Data?.ID == WatchedBuff.ID)
                LeftTime = (float)evt.Instance.RemainingTime;
        });
    }
}
