using System.Collections;
using Platform;

namespace Client.UI;

public enum BatteryStatus
{
    Unknown,
    Charging,
    Discharging,
    NotCharging,
    Full,
}

/// <summary>Level (0 to 1) and charging status of the device's battery.</summary>
public interface IBatteryInfo
{
    float Level { get; }

    BatteryStatus Status { get; }
}

/// <summary>A desktop has no battery to read: unknown level and status.</summary>
public sealed class NoBattery : IBatteryInfo
{
    public float Level => -1;

    public BatteryStatus Status => BatteryStatus.Unknown;
}

/// <summary>Watches the battery in real time and reports level or status changes only.</summary>
public sealed class UIPhoneBattery : Component
{
    public delegate void BatteryEvent(float level, BatteryStatus status);

    public float TimeInterval = 1;
    public GameObject? ChargingShow;
    private float mBatteryLevel;
    private BatteryStatus mBatteryStatus = BatteryStatus.Unknown;
    private Coroutine? mMonitor;

    public event BatteryEvent? OnBatteryUpdate;

    public IBatteryInfo Battery { get; set; } = new NoBattery();

    /// <summary>Fill of the progress gauge: the last level seen.</summary>
    public float ProgressFill { get; private set; }

    protected override void OnEnable()
    {
        if (mMonitor != null)
            StopCoroutine(mMonitor);
        mMonitor = StartCoroutine(Monitor());
    }

    protected override void OnDestroy() => mMonitor = null;

    private IEnumerator Monitor()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(TimeInterval);
            // Exact comparison on purpose: any reported change of the level is news.
            if (Battery.Level != mBatteryLevel || Battery.Status != mBatteryStatus)
            {
                mBatteryLevel = Battery.Level;
                mBatteryStatus = Battery.Status;
                OnBatteryUpdate?.Invoke(mBatteryLevel, mBatteryStatus);
                ProgressFill = mBatteryLevel;
                if (ChargingShow != null)
                    ChargingShow.Active = mBatteryStatus == BatteryStatus.Charging;
            }
        }
    }
}
