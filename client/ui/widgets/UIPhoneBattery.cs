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

    public float _timeInterval = 1;
    public GameObject? _chargingShow;
    private float _batteryLevel;
    private BatteryStatus _batteryStatus = BatteryStatus.Unknown;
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
            yield return new WaitForSecondsRealtime(_timeInterval);
            // Exact comparison on purpose: any reported change of the level is news.
            if (Battery.Level != _batteryLevel || Battery.Status != _batteryStatus)
            {
                _batteryLevel = Battery.Level;
                _batteryStatus = Battery.Status;
                OnBatteryUpdate?.Invoke(_batteryLevel, _batteryStatus);
                ProgressFill = _batteryLevel;
                if (_chargingShow != null)
                    _chargingShow.Active = _batteryStatus == BatteryStatus.Charging;
            }
        }
    }
}
