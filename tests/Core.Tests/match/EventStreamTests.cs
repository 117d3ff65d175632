/*
 * Checks how events travel from a raise to their handlers: typed subscriptions, buffers that keep
 * events until a flush, merged streams, and the pool that reuses event objects. Raise sends a
 * numbered event through RxAdaptation.Fire into a subject or buffer, and handlers log what
 * arrives, so most assertions compare the order of a list. Tests taking a simulation flag run the
 * same steps on EventSubject and on the Rx Subject, which must give the same result. A pooled
 * event may be refilled once its handlers are done, so a handler must copy its values or hold it.
 * A buffer made by PublishCached receives nothing until it is connected.
 */
using System.Reactive.Subjects;
using Core;
using IM;

namespace Core.Tests.match;

public sealed class EventStreamTests
{
    /// <summary>
    /// Fire fills the event through Initialize, so a reused instance has its N overwritten. The
    /// tests rely on that: an old reference showing a new number proves that the object was taken
    /// again.
    /// </summary>
    private sealed class Numbered : Event, IEvent<int>, INewEvent<Numbered>
    {
        static Numbered INewEvent<Numbered>.New() => new();

        public int N { get; private set; }

        void IEvent<int>.Initialize(int param1) => N = param1;
    }

    /// <summary>
    /// Same shape as Numbered but an unrelated class, so the tests can tell filtering by class from
    /// filtering by content.
    /// </summary>
    private sealed class Other : Event, IEvent<int>, INewEvent<Other>
    {
        static Other INewEvent<Other>.New() => new();

        public int N { get; private set; }

        void IEvent<int>.Initialize(int param1) => N = param1;
    }

    /// <summary>
    /// The witness argument carries the event class, since the subject itself is typed only as
    /// Event.
    /// </summary>
    private static void Raise(IObserver<Event> subject, int n) => RxAdaptation.Fire(subject, Witness<Numbered>.Default, n);

    // The simulation's subject (true) must deliver as the library's does (false).
    private static (IObservable<Event> Stream, IObserver<Event> Sink) NewSubject(bool simulation)
    {
        if (simulation)
        {
            // One object serves as both stream and sink; the pair only gives it the two views the
            // tests need.
            var events = new EventSubject();
            return (events, events);
        }
        var plain = new Subject<Event>();
        return (plain, plain);
    }

    /// <summary>
    /// Stores the number and not the event, because the event may be refilled by a later raise. The
    /// subscription handle is dropped, so the handler stays for the life of the stream.
    /// </summary>
    private static List<int> Collect(IObservable<Event> stream)
    {
        var seen = new List<int>();
        RxAdaptation.Subscribe<Numbered>(stream, e => seen.Add(e.N));
        return seen;
    }

    [Fact]
    public void ABufferWithoutPredicateDeliversAtTheFlushInRaiseOrderThenNothing()
    {
        var subject = new Subject<Event>();
        var buffer = IM.Observable.PublishCached<Event>(subject);
        List<int> seen = Collect(buffer);
        // Connecting links the buffer to the subject. Raises before this line would be missed.
        using var connection = buffer.Connect();

        Raise(subject, 1);
        Raise(subject, 2);
        Raise(subject, 3);
        Assert.Empty(seen);
        // A handler that joins after the events were queued still gets them.
        List<int> late = Collect(buffer);

        buffer.Flush();
        Assert.Equal([1, 2, 3], seen);
        Assert.Equal([1, 2, 3], late);
        // A second flush must add nothing, which shows that the first one emptied the queue.
        buffer.Flush();
        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void AHoldPredicateHoldsTheMatchingEventAndEveryLaterOneUntilTheFlush()
    {
        var subject = new Subject<Event>();
        // 1 and 2 pass straight through. 10 matches and starts the hold, and 3 is then held
        // although it does not match, since letting it pass would put it ahead of 10.
        var held = IM.Observable.Cache<Event>(subject, e => e is Numbered { N: >= 10 });
        List<int> seen = Collect(held);

        Raise(subject, 1);
        held.Flush(); // passing: nothing to do
        Raise(subject, 2);
        Raise(subject, 10);
        Raise(subject, 3);
        Assert.Equal([1, 2], seen);

        held.Flush();
        Assert.Equal([1, 2, 10, 3], seen);
        // The flush also ends the hold, so 4 arrives without another flush.
        Raise(subject, 4);
        Assert.Equal([1, 2, 10, 3, 4], seen);
    }

    [Fact]
    public void EventsRaisedByHandlersDuringAFlushGoOutInTheSameFlush()
    {
        // The buffer is used directly as its own sink here, so there is no source and nothing to
        // connect.
        var buffer = new CachedObservable<Event>();
        var seen = new List<int>();
        RxAdaptation.Subscribe<Numbered>(buffer, e =>
        {
            seen.Add(e.N);
            // At this point the queue still contains 2, so 99 goes behind it and the result is 1,
            // 2, 99. The flush must keep going until the queue is empty, not stop at the count it
            // started with.
            if (e.N == 1)
                RxAdaptation.Fire(buffer, Witness<Numbered>.Default, 99);
        });
        RxAdaptation.Fire(buffer, Witness<Numbered>.Default, 1);
        RxAdaptation.Fire(buffer, Witness<Numbered>.Default, 2);
        buffer.Flush();
        Assert.Equal([1, 2, 99], seen);
    }

    [Fact]
    public void ADisconnectedViewMissesWhatIsRaisedMeanwhileButKeepsWhatWasQueued()
    {
        var subject = new Subject<Event>();
        var buffer = IM.Observable.PublishCached<Event>(subject);
        List<int> seen = Collect(buffer);

        IDisposable connection = buffer.Connect();
        Raise(subject, 1);
        // Disposing the connection only cuts the link to the subject. Event 1 stays queued in the
        // buffer, and the handler stays subscribed.
        connection.Dispose();
        // These ten events, 100 to 109, are raised while nothing links the subject to the buffer,
        // so they are lost and not caught up on at the reconnect.
        for (int step = 0; step < 10; step++)
            Raise(subject, 100 + step);
        using (buffer.Connect())
        {
            Raise(subject, 2);
            buffer.Flush();
        }
        Assert.Equal([1, 2], seen);
    }

    [Fact]
    public void CompletionFlushesTheHeldEventsButAnErrorDoesNot()
    {
        var completed = new CachedObservable<Event>();
        List<int> seen = Collect(completed);
        RxAdaptation.Fire(completed, Witness<Numbered>.Default, 1);
        // No Flush is called: completion itself delivers what is queued, otherwise the last events
        // of a stream would be lost.
        completed.OnCompleted();
        Assert.Equal([1], seen);

        var failed = new CachedObservable<Event>();
        var seenFailed = new List<Event>();
        Exception? error = null;
        failed.Subscribe(seenFailed.Add, e => error = e);
        RxAdaptation.Fire(failed, Witness<Numbered>.Default, 1);
        // The error reaches its handler at once, and the queued event is not delivered ahead of
        // it.
        failed.OnError(new InvalidOperationException("x"));
        Assert.Empty(seenFailed);
        Assert.IsType<InvalidOperationException>(error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NestedRaisesRunDepthFirstInSubscriptionOrder(bool simulation)
    {
        (IObservable<Event> stream, IObserver<Event> subject) = NewSubject(simulation);
        var order = new List<string>();
        RxAdaptation.Subscribe<Numbered>(stream, e =>
        {
            order.Add("A" + e.N);
            // The nested raise runs to its end inside this call. B and the catch-all handler
            // therefore see event 2 before A finishes and before C sees event 1.
            if (e.N == 1)
                RxAdaptation.Fire(subject, Witness<Other>.Default, 2);
            order.Add("A" + e.N + " done");
        });
        RxAdaptation.Subscribe<Other>(stream, e => order.Add("B" + e.N));
        RxAdaptation.Subscribe<Numbered>(stream, e => order.Add("C" + e.N));
        RxAdaptation.Subscribe<Event>(stream, e => order.Add("All"));

        Raise(subject, 1);
        // The first "All" belongs to the nested event and the last to the outer one.
        Assert.Equal(["A1", "B2", "All", "A1 done", "C1", "All"], order);
    }

    [Fact]
    public void ARaisedEventIsReusedOnlyOnceNothingHoldsIt()
    {
        var subject = new EventSubject();
        Numbered? seen = null;
        var held = new List<Numbered>();
        IDisposable passing = RxAdaptation.Subscribe<Numbered>(subject, e => seen = e);
        Raise(subject, 1);
        // Keeps the reference without calling Hold, so the pool is free to refill this object.
        Numbered first = seen!;
        Raise(subject, 2);
        // Nothing held the first, so the second raise took it again.
        Assert.Same(first, seen);
        Assert.Equal(2, first.N);

        IDisposable holding = RxAdaptation.Subscribe<Numbered>(subject, e =>
        {
            // Hold keeps the event out of the pool after the raise, until a matching Release.
            e.Hold();
            held.Add(e);
        });
        Raise(subject, 3);
        Raise(subject, 4);
        Assert.NotSame(held[0], held[1]);
        // Both events are held, so the second raise needed another object and each keeps its own
        // number.
        Assert.Equal([3, 4], held.Select(e => e.N));
        held[0].Release();
        Raise(subject, 5);
        Assert.Same(held[0], held[2]);
        // Entries 0 and 2 are the same object, refilled by raise 5, so the 3 recorded earlier now
        // reads 5.
        Assert.Equal([5, 4, 5], held.Select(e => e.N));
        // A release too many gives nothing back twice: the next two raises are two events.
        held[0].Release();
        held[0].Release();
        Raise(subject, 6);
        Raise(subject, 7);
        Assert.NotSame(held[3], held[4]);
        // Entries 0, 2 and 3 are one object that now carries 6. Had the extra release put it in
        // the pool twice, raise 7 would have overwritten it.
        Assert.Equal([6, 4, 6, 6, 7], held.Select(e => e.N));
        passing.Dispose();
        holding.Dispose();
    }

    [Fact]
    public void ABufferHoldsWhatItQueuesUntilItsHandlersHaveRunAndABufferOverItToo()
    {
        // The player view's shape: a hold predicate's buffer over the view's buffer.
        var subject = new EventSubject();
        Numbered? last = null;
        // Listens on the subject itself, so it sees which object a raise took at once, before the
        // buffer is flushed.
        RxAdaptation.Subscribe<Numbered>(subject, e => last = e);
        IConnectableCachedObservable<Event> outer = IM.Observable.PublishCached(subject);
        ICachedObservable<Event> inner = outer.Cache(e => e is Numbered { N: >= 10 });
        var outerSeen = new List<Numbered>();
        var innerSeen = new List<Numbered>();
        RxAdaptation.Subscribe<Numbered>(outer, outerSeen.Add);
        RxAdaptation.Subscribe<Numbered>(inner, innerSeen.Add);
        using IDisposable connection = outer.Connect();

        Raise(subject, 1);
        Raise(subject, 10);
        Raise(subject, 2);
        Assert.Empty(outerSeen);
        // The outer flush hands all three on. The inner buffer passes 1 along, then starts its
        // hold at 10 and keeps 2 behind it.
        outer.Flush();
        Assert.Equal([1, 10, 2], outerSeen.Select(e => e.N));
        Assert.Equal([1], innerSeen.Select(e => e.N));
        (Numbered one, Numbered ten, Numbered two) = (outerSeen[0], outerSeen[1], outerSeen[2]);
        Assert.Equal(3, new HashSet<Numbered>([one, ten, two]).Count);

        // The first passed the inner buffer at once and is free again; the inner one still holds the others.
        Raise(subject, 3);
        // The object that carried 1 is taken again for 3, so the first entry of outerSeen reads 3
        // from here on.
        Assert.Same(one, last);
        Raise(subject, 4);
        Assert.NotSame(ten, last);
        Assert.NotSame(two, last);
        Assert.Equal([3, 10, 2], outerSeen.Select(e => e.N));
        // Now the inner buffer lets go of 10 and 2 and returns to passing events on, so the outer
        // flush that follows frees the objects of 3 and 4 too.
        inner.Flush();
        Assert.Equal([3, 10, 2], innerSeen.Select(e => e.N));
        outer.Flush();
        Numbered four = last!;
        Raise(subject, 5);
        // All four objects are free by now, so raise 5 must take one of them. Which one does not
        // matter, and the comparison is by reference because it is the object that counts.
        Assert.Contains(last, new Numbered[] { one, ten, two, four }, ReferenceEqualityComparer.Instance);

        // An event the pool did not make passes through and is never kept as a spare.
        outer.Flush();
        // Counted after a flush so that no queued event can return to the pool between the two
        // counts.
        int spares = EventPool.Instance.Spares(typeof(Numbered));
        var own = new Numbered();
        subject.OnNext(own);
        outer.Flush();
        own.Release();
        Assert.Equal(spares, EventPool.Instance.Spares(typeof(Numbered)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisposingTheHandleEndsTheSubscription(bool simulation)
    {
        (IObservable<Event> stream, IObserver<Event> subject) = NewSubject(simulation);
        var seen = new List<int>();
        IDisposable handle = RxAdaptation.Subscribe<Numbered>(stream, e => seen.Add(e.N));
        Raise(subject, 1);
        // Only raise 2 comes after this, so its absence from the list shows that the handle really
        // ended the subscription.
        handle.Dispose();
        Raise(subject, 2);
        Assert.Equal([1], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SubscriptionsMadeOrEndedDuringARaiseCountFromTheNextOne(bool simulation)
    {
        (IObservable<Event> stream, IObserver<Event> subject) = NewSubject(simulation);
        var order = new List<string>();
        // Declared ahead of its assignment because the first handler has to dispose a subscription
        // that is made after its own.
        IDisposable? later = null;
        RxAdaptation.Subscribe<Numbered>(stream, e =>
        {
            order.Add("first" + e.N);
            if (e.N != 1)
                return;
            // The disposed handler has not been reached yet in this raise and is skipped straight
            // away, so "later1" is never logged. The handler added on the next line waits for the
            // following raise, so there is "joined2" but no "joined1".
            later!.Dispose();
            RxAdaptation.Subscribe<Numbered>(stream, e2 => order.Add("joined" + e2.N));
        });
        RxAdaptation.Subscribe<Other>(stream, e => order.Add("other" + e.N));
        later = RxAdaptation.Subscribe<Numbered>(stream, e => order.Add("later" + e.N));

        Raise(subject, 1);
        Raise(subject, 2);
        RxAdaptation.Fire(subject, Witness<Other>.Default, 3);
        Assert.Equal(["first1", "first2", "joined2", "other3"], order);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CompletionEndsEveryObserverAndALaterOneHearsItAtOnce(bool simulation)
    {
        (IObservable<Event> stream, IObserver<Event> subject) = NewSubject(simulation);
        var log = new List<string>();
        // Subscribes without a class filter and logs all three signals, so a stray event or a
        // second ending would show up in the list.
        IObserver<Event> Named(string name) => System.Reactive.Observer.Create<Event>(
            _ => log.Add(name + " next"), e => log.Add(name + " " + e.Message), () => log.Add(name + " done"));
        stream.Subscribe(Named("a"));
        RxAdaptation.Subscribe<Other>(stream, _ => log.Add("other"));
        Raise(subject, 1);
        subject.OnCompleted();
        // After completion both this raise and the error below must be ignored, so "a" hears one
        // ending only.
        Raise(subject, 2);
        subject.OnError(new InvalidOperationException("late"));
        // A late observer is told of the completion during Subscribe itself and gets none of the
        // earlier events.
        stream.Subscribe(Named("b"));
        Assert.Equal(["a next", "a done", "b done"], log);
    }

    [Fact]
    public void AnEventOfAClassNoObserverTakesIsNotBuilt()
    {
        var subject = new EventSubject();
        var seen = new List<int>();
        IDisposable other = RxAdaptation.Subscribe<Other>(subject, e => seen.Add(e.N));
        IDisposable kinds = RxAdaptation.Subscribe<Kind>(subject, e => seen.Add(e.N));
        // A first raise before measuring keeps one-time set-up costs out of the byte count.
        Raise(subject, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Raise(subject, 1);
        // With no handler for the class, the raise must end before it takes or builds an event, so
        // not a single byte is allocated.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(subject.Hears(typeof(Numbered)));
        // KindB has no subscriber of its own; the subscription to its base class Kind is enough.
        Assert.True(subject.Hears(typeof(KindB)));

        RxAdaptation.Fire(subject, Witness<Other>.Default, 2);
        RxAdaptation.Fire(subject, Witness<KindB>.Default, 3);
        Assert.Equal([2, 3], seen);
        other.Dispose();
        kinds.Dispose();
        Assert.False(subject.Hears(typeof(Other)));
        // Disposing must also undo what Hears reports, or raises would go on building events for
        // nobody.
        Assert.False(subject.HasObservers);
    }

    /// <summary>
    /// Abstract, so it is only ever subscribed to. Its two subclasses are what gets raised, and
    /// they inherit Initialize from here.
    /// </summary>
    private abstract class Kind : Event, IEvent<int>
    {
        public int N { get; private set; }

        void IEvent<int>.Initialize(int param1) => N = param1;
    }

    private sealed class KindA : Kind, INewEvent<KindA>
    {
        static KindA INewEvent<KindA>.New() => new();
    }

    private sealed class KindB : Kind, INewEvent<KindB>
    {
        static KindB INewEvent<KindB>.New() => new();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASubscriptionToAClassHearsThatClassAndItsSubclassesOnly(bool simulation)
    {
        (IObservable<Event> stream, IObserver<Event> subject) = NewSubject(simulation);
        var sealedSeen = new List<int>();
        var baseSeen = new List<int>();
        var anySeen = new List<int>();
        RxAdaptation.Subscribe<KindA>(stream, e => sealedSeen.Add(e.N));
        RxAdaptation.Subscribe<Kind>(stream, e => baseSeen.Add(e.N));
        RxAdaptation.Subscribe<Event>(stream, _ => anySeen.Add(0));
        // KindA reaches all three lists, KindB only the base and catch-all ones, and Numbered,
        // which is not a Kind, only the catch-all.
        RxAdaptation.Fire(subject, Witness<KindA>.Default, 1);
        RxAdaptation.Fire(subject, Witness<KindB>.Default, 2);
        Raise(subject, 3);
        Assert.Equal([1], sealedSeen);
        Assert.Equal([1, 2], baseSeen);
        Assert.Equal(3, anySeen.Count);
    }

    [Fact]
    public void AMergedSubscriptionTakesTheClassesItsHandlerTakesInTheSourcesOrder()
    {
        var first = new EventSubject();
        var second = new EventSubject();
        IObservable<Event> merged = DirectObservers.Merge<Event>(first, second);
        var log = new List<string>();
        // One subscription to the merged stream becomes a filtered one on each source, so neither
        // source starts to hear Numbered.
        IDisposable kinds = RxAdaptation.Subscribe<Kind>(merged, e => log.Add("merged " + e.N));
        RxAdaptation.Subscribe<KindA>(first, e => log.Add("direct " + e.N));
        Assert.False(first.Hears(typeof(Numbered)));
        Assert.False(second.Hears(typeof(Numbered)));
        Assert.True(second.Hears(typeof(KindB)));

        RxAdaptation.Fire(first, Witness<KindA>.Default, 1);
        RxAdaptation.Fire(second, Witness<KindB>.Default, 2);
        Raise(first, 3);
        // On the first source the merged handler was added before the direct one, so it runs
        // first. Raise 3 leaves no trace because no handler takes Numbered.
        Assert.Equal(["merged 1", "direct 1", "merged 2"], log);

        // An observer of every class, merged, hears every class; once gone, the typed one alone is left.
        var any = new List<Event>();
        IDisposable all = merged.Subscribe(System.Reactive.Observer.Create<Event>(any.Add));
        Assert.True(second.Hears(typeof(Numbered)));
        Raise(second, 4);
        Assert.Single(any);
        // Both merged subscriptions must be removed from both sources. That leaves the second
        // source empty and the first with only its direct KindA handler.
        all.Dispose();
        kinds.Dispose();
        Assert.False(second.HasObservers);
        Assert.True(first.Hears(typeof(KindA)));
        Assert.False(first.Hears(typeof(KindB)));
    }

    [Fact]
    public void ThePoolHandsOutARecycledInstanceOfExactlyItsClassOnly()
    {
        // A pool of its own, empty at the start, so spares left in the shared instance cannot
        // affect the identity checks.
        var pool = new EventPool();
        var spare = new Numbered();
        pool.Recycle(spare);
        Assert.IsType<Other>(pool.Get<Other>());
        Assert.Same(spare, pool.Get<Numbered>());
        // The spare left the pool with the previous call, so this one has to build a new object.
        Assert.NotSame(spare, pool.Get<Numbered>());
        // This overload also runs Initialize with the argument, so the event comes back filled.
        Assert.Equal(7, pool.Get(Witness<Numbered>.Default, 7).N);
    }

    // The pool builds each class's events through New, which must build a new one of its class every call.
    [Fact]
    public void EveryEventClassBuildsANewInstanceOfItselfEachTime()
    {
        // Finds the classes by reflection, so a new event class is covered without being listed
        // here.
        Type[] classes = [.. typeof(Event).Assembly.GetTypes().Where(type => type.GetInterfaces().Any(face =>
            face.IsGenericType && face.GetGenericTypeDefinition() == typeof(INewEvent<>)))];
        // Guards against a scan that finds little or nothing, which would let the loop below pass
        // without checking anything.
        Assert.True(classes.Length > 40, classes.Length + " event classes");
        System.Reflection.MethodInfo twice = typeof(EventStreamTests).GetMethod(nameof(BuildTwice),
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        foreach (Type type in classes)
        {
            var (first, second) = ((Event, Event))twice.MakeGenericMethod(type).Invoke(null, null)!;
            // IsType demands the exact class, so a New that builds a base class or a sibling
            // fails.
            Assert.IsType(type, first);
            Assert.IsType(type, second);
            Assert.NotSame(first, second);
        }
    }

    /// <summary>
    /// New is a static interface member implemented explicitly, so it can be called only through a
    /// constrained type parameter. That is why the test goes through this generic helper.
    /// </summary>
    private static (Event, Event) BuildTwice<TEvent>() where TEvent : Event, INewEvent<TEvent> => (TEvent.New(), TEvent.New());

    [Fact]
    public void TheFactoriesRefuseAnEmptySource()
    {
        // The check must happen in the factory call itself: nothing subscribes or connects here,
        // so a check put off until then would not throw.
        Assert.Throws<ArgumentNullException>(() => IM.Observable.Cache<Event>(null!));
        Assert.Throws<ArgumentNullException>(() => IM.Observable.Cache<Event>(null!, _ => true));
        Assert.Throws<ArgumentNullException>(() => IM.Observable.PublishCached<Event>(null!));
        Assert.Throws<ArgumentNullException>(() => IM.Observable.PublishCached<Event>(null!, _ => true));
    }

    [Fact]
    public void TheDoubleBuffUpdateInitialiserTakesThePlayerLast()
    {
        var subject = new Subject<Event>();
        DoubleBuffUpdateEvent? seen = null;
        RxAdaptation.Subscribe<DoubleBuffUpdateEvent>(subject, e => seen = e);
        // The three numbers differ, so swapped parameters would be noticed. The cast gives the
        // null a type, which the compiler needs to match the last parameter.
        RxAdaptation.Fire(subject, Witness<DoubleBuffUpdateEvent>.Default, new Number(3), new Number(5), new Number(10), true, (Player)null!);
        Assert.Equal((new Number(3), new Number(5), new Number(10), true), (seen!.Timeleft, seen.TimeDur, seen.DoubleTime, seen.IsActive));
    }
}
