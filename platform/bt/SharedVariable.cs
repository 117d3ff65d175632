using System.Globalization;

namespace Platform.BT;

/// <summary>
/// A value slot of a task. One declared on a tree (<see cref="TreeBuilder.Variable{T}"/>) has a name and is shared by
/// every task holding it; one made directly is a constant of the task that holds it.
/// </summary>
public abstract class SharedVariable
{
    /// <summary>The tree's name for the variable; empty for a constant slot.</summary>
    public string Name { get; internal set; } = string.Empty;

    public bool IsShared => Name.Length != 0;

    public abstract Type ValueType { get; }

    public abstract object? GetValue();

    public abstract void SetValue(object? value);

    private object? mKeptValue;

    private bool mChanged;

    /// <summary>The tree whose restarts reset the variable; told of each change, so that a restart after none reads
    /// no variable.</summary>
    internal BehaviorTree? Tree { get; set; }

    /// <summary>Set since the value was last kept or reset: a tree that restarts every tick resets only these.</summary>
    internal bool Changed
    {
        get => mChanged;
        set
        {
            mChanged = value;
            if (value)
                Tree?.NoteVariableChanged();
        }
    }

    /// <summary>Keeps the current value as the one <see cref="ResetValue"/> gives back.</summary>
    internal virtual void KeepValue()
    {
        mKeptValue = GetValue();
        // A slot that does not track its writes is reset on every restart.
        Changed = true;
    }

    /// <summary>Gives back the kept value, as <see cref="SetValue"/> with it would.</summary>
    internal virtual void ResetValue()
    {
        SetValue(mKeptValue);
        Changed = true;
    }
}

public class SharedVariable<T> : SharedVariable
{
    private T mValue = default!;

    public T Value
    {
        get => mValue;
        set
        {
            mValue = value;
            Changed = true;
        }
    }

    public override Type ValueType => typeof(T);

    public override object? GetValue() => Value;

    public override void SetValue(object? value)
    {
        if (value is T typed)
            Value = typed;
        else if (value == null && default(T) == null)
            Value = default!;
        else
            throw new ArgumentException($"a {typeof(T).Name} variable cannot hold {value?.GetType().Name ?? "null"}", nameof(value));
    }

    // Typed, so a tree that restarts every tick neither unboxes nor type-tests its values.
    private T mKept = default!;

    internal override void KeepValue()
    {
        mKept = mValue;
        Changed = false;
    }

    internal override void ResetValue()
    {
        mValue = mKept;
        Changed = false;
    }

    public override string ToString() => Value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : Value?.ToString() ?? "null";
}

public sealed class SharedInt : SharedVariable<int>
{
    public static implicit operator SharedInt(int value) => new() { Value = value };
}

public sealed class SharedFloat : SharedVariable<float>
{
    public static implicit operator SharedFloat(float value) => new() { Value = value };
}

public sealed class SharedBool : SharedVariable<bool>
{
    public static implicit operator SharedBool(bool value) => new() { Value = value };
}

public sealed class SharedString : SharedVariable<string?>
{
    public static implicit operator SharedString(string? value) => new() { Value = value };
}
