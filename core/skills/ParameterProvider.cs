using Core;

namespace IM;

/// <summary>A value for a parameter that takes the place of the validator's own evaluation.</summary>
public interface IParameterProvider
{
    bool TryGetParameter(ParamType paramType, out Number value);
}

/// <summary>
/// Fixed parameter values, so that a condition can be tested against a situation that has not happened yet
/// (a catch before the ball arrives).
/// </summary>
public struct ParameterProvider : IParameterProvider
{
    private StaticArray<(ParamType Type, Number Value)> mParameters;

    public ParameterProvider(params (ParamType Type, Number Value)[] parameters)
    {
        mParameters = new StaticArray<(ParamType Type, Number Value)>(0);
        foreach (var pair in parameters) mParameters.Add(pair);
    }

    /// <summary>The first pair of the parameter wins.</summary>
    public readonly bool TryGetParameter(ParamType paramType, out Number value)
    {
        for (int i = 0; i < mParameters.Length; i++)
        {
            var pair = mParameters[i];
            if (pair.Type == paramType)
            {
                value = pair.Value;
                return true;
            }
        }
        value = Number.Zero;
        return false;
    }
}
