namespace IM;

// The three ways a condition is evaluated: a value compared with the arguments, an argument test, or a
// predicate over all arguments. Which one applies is the parameter's evaluation form.
public sealed partial class Condition
{
    /// <summary>Compares a value with the arguments; a null comparer is the plain order of numbers.</summary>
    public bool Validate(Number value, IComparer<Number>? comparer)
    {
        comparer ??= Number.Comparer;
        switch (mMode)
        {
            case ConditionMode.Equal: return comparer.Compare(value, mArguments[0]) == 0;
            case ConditionMode.NotEqual: return comparer.Compare(value, mArguments[0]) != 0;
            case ConditionMode.Greater: return comparer.Compare(value, mArguments[0]) > 0;
            case ConditionMode.GreaterEqual: return comparer.Compare(value, mArguments[0]) >= 0;
            case ConditionMode.Less: return comparer.Compare(value, mArguments[0]) < 0;
            case ConditionMode.LessEqual: return comparer.Compare(value, mArguments[0]) <= 0;
            case ConditionMode.In: return IndexOf(value, comparer) >= 0;
            case ConditionMode.NotIn: return IndexOf(value, comparer) < 0;
            case ConditionMode.Between:
                return comparer.Compare(value, mArguments[0]) >= 0 && comparer.Compare(value, mArguments[1]) <= 0;
            case ConditionMode.NotBetween:
                return comparer.Compare(value, mArguments[0]) < 0 || comparer.Compare(value, mArguments[1]) > 0;
            default:
                throw new InvalidOperationException(string.Format("Invalid mode:{0} for parameter evaluate", mMode));
        }
    }

    /// <summary>Hands arguments to a test of one argument.</summary>
    public bool Validate(Func<Number, bool> argValidator)
    {
        ArgumentNullException.ThrowIfNull(argValidator);
        switch (mMode)
        {
            case ConditionMode.Equal: return argValidator(mArguments[0]);
            case ConditionMode.NotEqual: return !argValidator(mArguments[0]);
            case ConditionMode.In:
                foreach (Number argument in mArguments)
                    if (argValidator(argument)) return true;
                return false;
            case ConditionMode.NotIn:
                foreach (Number argument in mArguments)
                    if (argValidator(argument)) return false;
                return true;
            default:
                throw new InvalidOperationException(string.Format("Invalid mode:{0} for argument validate", mMode));
        }
    }

    /// <summary>Hands all arguments to a predicate; only the "#" operator does.</summary>
    public bool Validate(Func<Number[], bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (mMode != ConditionMode.Invoke)
            throw new InvalidOperationException(string.Format("Invalid mode:{0} for condition predicate", mMode));
        return predicate(mArguments);
    }

    private int IndexOf(Number value, IComparer<Number> comparer)
    {
        for (int i = 0; i < mArguments.Length; i++)
            if (comparer.Compare(value, mArguments[i]) == 0) return i;
        return -1;
    }
}
