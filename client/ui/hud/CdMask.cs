using Client.App;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>A cool-down cover: the fill of the image on its object runs from full to empty over <see cref="cd"/> seconds.</summary>
public sealed class CdMask : Component
{
    private Image? mImage;
    private float mStartValue;

    /// <summary>Seconds left.</summary>
    public float cd { get; set; } = 2;

    /// <summary>Starts the cool-down again from full.</summary>
    public void ResetTest(float seconds)
    {
        cd = seconds;
        mStartValue = seconds;
        if (mImage != null)
            mImage.FillAmount = 1;
    }

    protected override void Start()
    {
        mImage = GameObject.GetComponent<Image>();
        mStartValue = cd;
    }

    protected override void Update()
    {
        if (cd <= 0 || mImage == null)
            return;
        float dt = Time.DeltaTime;
        mImage.FillAmount -= mStartValue > 0 ? dt / mStartValue : 1;
        cd -= dt;
        EngineLog.LogFormat(EngineLogType.Log, "cd ___{0}", cd);
        if (mImage.FillAmount <= 0)
        {
            mImage.FillAmount = 0;
            cd = 0;
        }
    }
}
