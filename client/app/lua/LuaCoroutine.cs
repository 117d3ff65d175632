using System.Collections;
using Platform;

namespace LuaScript;

/// <summary>Runs a routine or waits for an engine wait instruction on behalf of a script, then calls it back.</summary>
public sealed class LuaCoroutine : Component
{
    /// <summary>
    /// A routine runs as a frame task of its own until it ends; anything else is yielded once (a wait instruction
    /// waits as it defines, any other value, null included, one frame). Then <paramref name="callback"/> runs.
    /// </summary>
    public void YieldAndCallback(object? to_yield, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartCoroutine(Run(to_yield, callback));
    }

    private IEnumerator Run(object? toYield, Action callback)
    {
        if (toYield is IEnumerator routine)
            yield return StartCoroutine(routine);
        else
            yield return toYield;
        callback();
    }
}
