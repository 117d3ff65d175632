using System.Collections;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>Shows the device's local hours and minutes, shifted by <see cref="Offest"/> seconds, refreshed on a timer.</summary>
public sealed class UICurrentTime : Component
{
    public Text? Text;
    public float TimeInterval = 1;
    private long mOffest;
    private Coroutine? mClock;

    /// <summary>Device time source; replaceable so the clock can be checked without the wall clock.</summary>
    public Func<DateTimeOffset> DeviceNow { get; set; } = () => DateTimeOffset.Now;

    /// <summary>Seconds added to the device time.</summary>
    public long Offest
    {
        get => mOffest;
        set => mOffest = value;
    }

    protected override void OnEnable()
    {
        if (mClock != null)
            StopCoroutine(mClock);
        mClock = StartCoroutine(Tick());
    }

    protected override void OnDestroy() => mClock = null;

    /// <summary>The hours and minutes shown for the given device time.</summary>
    public string Format(DateTimeOffset deviceNow)
    {
        DateTimeOffset shown = DateTimeOffset.FromUnixTimeSeconds(deviceNow.ToUnixTimeSeconds() + mOffest)
            .ToOffset(deviceNow.Offset);
        return string.Format("{0:00}:{1:00}", shown.Hour, shown.Minute);
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            yield return new WaitForSeconds(TimeInterval);
            if (Text != null)
                Text.Value = Format(DeviceNow());
        }
    }
}
