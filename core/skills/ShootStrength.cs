using System.Reactive.Linq;
using System.Reactive.Subjects;
using Core;

namespace IM;

/// <summary>
/// A player's shot timing meter: it fills from 0 to 1 between the start of the shot and the release and grades
/// where it stopped. Display only; the shot's outcome does not depend on it. Works only once a trigger enabled it.
/// </summary>
public sealed class ShootStrength : IShootStrength
{
    private readonly EventSubject mSubject = new();
    private readonly IObservable<Event> mStream;
    private Number[] mSections = [Number.Zero, Number.Zero, Number.One];
    private bool mEnabled;
    private Number mElapsedTime;
    private readonly Player mPlayer;

    public ShootStrength(Player player)
    {
        mPlayer = player ?? throw new ArgumentNullException(nameof(player));
        mStream = DirectObservers.Hide(mSubject);
    }

    public IObservable<Event> Subject => mStream;

    /// <summary>[0] the perfect band's low bound, [1] its high bound, [2] 1.</summary>
    public IReadOnlyList<Number> Sections => mSections;

    /// <summary>Setting true (again) reads the perfect band from the player's attributes.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            mEnabled = value;
            if (value)
                Initialize();
        }
    }

    public bool Running { get; set; }

    /// <summary>A fill has begun in the current shoot state.</summary>
    public bool Valid { get; set; }

    public Number TotalSeconds { get; set; }

    public Number Ratio { get; set; }

    public ShootOpportunity Opportunity { get; set; }

    public void Initialize() => mSections = [mPlayer.Attr(Attr.ShootGreenLow), mPlayer.Attr(Attr.ShootGreenUp), Number.One];

    public void Begin(Number totalSeconds)
    {
        if (!mEnabled)
            return;
        TotalSeconds = totalSeconds;
        mElapsedTime = Number.Zero;
        Opportunity = ShootOpportunity.None;
        Running = true;
        Valid = true;
        Ratio = Number.Zero;
    }

    /// <summary>Perfect for low &lt;= ratio &lt; high; a full meter stops without an event.</summary>
    public void Update(Number deltaTime)
    {
        if (!mEnabled || !Running)
            return;
        if (TotalSeconds == Number.Zero)
        {
            Stop();
            return;
        }
        mElapsedTime += deltaTime;
        Ratio = mElapsedTime / TotalSeconds;
        if (Ratio >= Number.One)
        {
            Ratio = Number.One;
            Running = false;
        }
        Opportunity = Grade(Ratio);
    }

    public ShootOpportunity Grade(Number ratio) =>
        ratio < mSections[0] ? ShootOpportunity.Normal : ratio < mSections[1] ? ShootOpportunity.Perfect : ShootOpportunity.Normal;

    /// <summary>Every call of an enabled meter raises the event, running or not.</summary>
    public void Stop()
    {
        Running = false;
        if (mEnabled)
            RxAdaptation.Fire(mSubject, Witness<ShootStrengthStoppedEvent>.Default, Opportunity);
    }

    public void ShutDown()
    {
        Valid = false;
        Opportunity = ShootOpportunity.None;
    }
}
