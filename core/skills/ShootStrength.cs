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
    private Number[] mSections = [Number.zero, Number.zero, Number.one];
    private bool _enabled;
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
        get => _enabled;
        set
        {
            _enabled = value;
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

    public void Initialize() => mSections = [mPlayer.Attr(Attr.ShootGreenLow), mPlayer.Attr(Attr.ShootGreenUp), Number.one];

    public void Begin(Number totalSeconds)
    {
        if (!_enabled)
            return;
        TotalSeconds = totalSeconds;
        mElapsedTime = Number.zero;
        Opportunity = ShootOpportunity.None;
        Running = true;
        Valid = true;
        Ratio = Number.zero;
    }

    /// <summary>Perfect for low &lt;= ratio &lt; high; a full meter stops without an event.</summary>
    public void Update(Number deltaTime)
    {
        if (!_enabled || !Running)
            return;
        if (TotalSeconds == Number.zero)
        {
            Stop();
            return;
        }
        mElapsedTime += deltaTime;
        Ratio = mElapsedTime / TotalSeconds;
        if (Ratio >= Number.one)
        {
            Ratio = Number.one;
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
        if (_enabled)
            RxAdaptation.Fire(mSubject, Witness<ShootStrengthStoppedEvent>._, Opportunity);
    }

    public void ShutDown()
    {
        Valid = false;
        Opportunity = ShootOpportunity.None;
    }
}
