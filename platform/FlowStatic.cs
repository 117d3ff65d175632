using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Lets a flow (a thread and the tasks and threads it starts) keep its own copy of the process's statics: while a
/// flow has <see cref="Open"/>ed, every <see cref="FlowStatic{T}"/> it reads or writes is its own, so hosts side by
/// side in one process (the tests) never see each other's; every other flow, the running program's, has the process's
/// one value.
/// </summary>
public static class FlowStatics
{
    private static readonly AsyncLocal<Scope?> CURRENT = new();

    /// <summary>True while the calling flow has its own statics.</summary>
    public static bool IsOpen => CURRENT.Value != null;

    internal static Scope? Current => CURRENT.Value;

    /// <summary>The calling flow, for a process-wide listener (a log appender) that must hear only its own flow's
    /// work: <see cref="FlowMark.IsCurrent"/> holds everywhere for a mark made outside any flow's statics.</summary>
    public static FlowMark Mark() => new(CURRENT.Value);

    /// <summary>Gives the calling flow its own statics until the returned handle is disposed; opened again in the
    /// same flow it hands out the same ones, which the last handle disposed closes.</summary>
    public static IDisposable Open()
    {
        Scope? scope = CURRENT.Value;
        if (scope == null)
        {
            scope = new Scope();
            CURRENT.Value = scope;
        }
        Interlocked.Increment(ref scope.Handles);
        return new Handle(scope);
    }

    internal sealed class Scope
    {
        public int Handles;

        // One box per static, shared by the whole flow, so a value written on a task the flow started is the one the
        // flow reads afterwards, as with a plain static.
        private readonly ConcurrentDictionary<object, object> mBoxes = new(ReferenceEqualityComparer.Instance);

        public Box<T> Of<T>(FlowStatic<T> owner) =>
            (Box<T>)mBoxes.GetOrAdd(owner, static (_, o) => new Box<T>(o.FlowStart()), owner);
    }

    internal sealed class Box<T>(T value)
    {
        public T Value = value;
    }

    private sealed class Handle(Scope scope) : IDisposable
    {
        private int mDisposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref mDisposed, 1) != 0)
                return;
            if (Interlocked.Decrement(ref scope.Handles) == 0 && ReferenceEquals(CURRENT.Value, scope))
                CURRENT.Value = null;
        }
    }
}

/// <summary>
/// A static's value: the process's one, or the calling flow's own while it has opened <see cref="FlowStatics"/>. A
/// flow's copy starts as the process's value when it is first read (or as <c>flowStart</c> makes it from that value,
/// for a mutable object a flow must not share).
/// </summary>
public sealed class FlowStatic<T>(T processValue, Func<T, T>? flowStart = null)
{
    private T mProcess = processValue;

    public T Value
    {
        get => FlowStatics.Current is { } scope ? scope.Of(this).Value : mProcess;
        set
        {
            if (FlowStatics.Current is { } scope)
                scope.Of(this).Value = value;
            else
                mProcess = value;
        }
    }

    internal T FlowStart() => flowStart == null ? mProcess : flowStart(mProcess);
}

/// <summary>A flow as <see cref="FlowStatics.Mark"/> saw it.</summary>
public sealed class FlowMark
{
    private readonly object? mScope;

    internal FlowMark(object? scope) => mScope = scope;

    /// <summary>True on the marked flow, and on every flow when the mark was made outside any flow's statics.</summary>
    public bool IsCurrent => mScope == null || ReferenceEquals(mScope, FlowStatics.Current);
}
