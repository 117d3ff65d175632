namespace Client.App;

/// <summary>An object that <see cref="ObjectPool{TBase}"/> readies again before handing it out a second time.</summary>
public interface IResetable
{
    void Reset();
}

/// <summary>
/// Instance pool with one stack per requested subtype of a common base. An object is stacked under the type it
/// was asked for with, so it must go back through <see cref="Store{U}"/> with that same type. Main thread only.
/// </summary>
public sealed class ObjectPool<TBase>
{
    private const int STACK_CAPACITY = 5;

    private int mObjecCount;
    private readonly Action<TBase>? mResetAction;
    private readonly Dictionary<Type, Stack<TBase>> mObjectStacks;

    /// <param name="size">Initial capacity of the type map.</param>
    /// <param name="resetAction">Run on every object handed out again, after its own reset.</param>
    public ObjectPool(int size, Action<TBase>? resetAction)
    {
        mObjectStacks = new Dictionary<Type, Stack<TBase>>(size);
        mResetAction = resetAction;
    }

    /// <summary>How many objects the pool has created; never goes down.</summary>
    internal int ObjectCount => mObjecCount;

    /// <summary>An idle object of type <typeparamref name="U"/>, reset, or a new one (not reset).</summary>
    public U New<U>() where U : TBase, IResetable, new()
    {
        if (!mObjectStacks.TryGetValue(typeof(U), out Stack<TBase>? stack))
        {
            stack = new Stack<TBase>(STACK_CAPACITY);
            mObjectStacks.Add(typeof(U), stack);
        }
        if (stack.Count == 0)
        {
            mObjecCount++;
            return new U();
        }
        var obj = (U)stack.Pop()!;
        obj.Reset();
        mResetAction?.Invoke(obj);
        return obj;
    }

    /// <summary>Gives back an object handed out by <see cref="New{U}"/> with the same type.</summary>
    /// <exception cref="KeyNotFoundException">No object of that type has ever been asked for.</exception>
    public void Store<U>(U obj) where U : TBase => mObjectStacks[typeof(U)].Push(obj);
}
