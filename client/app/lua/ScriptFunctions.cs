/*
 * Compiles an expression tree matching a delegate's signature, so a Lua function can be called as
 * ordinary typed code. Each invocation boxes its arguments into an array for Call, and First then
 * converts the result unless the delegate is void. Compilation is repeated on every ToDelegate
 * call, so keep the delegate for reuse.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Client.App;
using NLua;

namespace LuaScript;

/// <summary>Typed callbacks over script functions.</summary>
internal static class ScriptFunctions
{
    /// <summary>
    /// Found by name among non-public static methods: an overload would make the lookup ambiguous,
    /// and making the method public would make it yield null.
    /// </summary>
    private static readonly MethodInfo CALL = typeof(ScriptFunctions).GetMethod(nameof(Call), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo FIRST = typeof(ScriptFunctions).GetMethod(nameof(First), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A delegate that passes its arguments to the function and answers its first result converted to the
    /// delegate's result type (the default value when there is none or it does not convert).</summary>
    public static TDelegate ToDelegate<TDelegate>(LuaFunction function, string description) where TDelegate : Delegate
    {
        MethodInfo invoke = typeof(TDelegate).GetMethod("Invoke")!;
        ParameterExpression[] parameters = [.. invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name))];
        Expression call = Expression.Call(CALL, Expression.Constant(function), Expression.Constant(description),
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))));
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Call(FIRST.MakeGenericMethod(invoke.ReturnType), call);
        return Expression.Lambda<TDelegate>(body, parameters).Compile();
    }

    private static object[]? Call(LuaFunction function, string description, object?[] args)
        => LuaManager.SafeCall(function, description, args);

    private static T? First<T>(object[]? results)
    {
        object? first = results is { Length: > 0 } ? results[0] : null;
        switch (first)
        {
            case null:
                return default;
            case T value:
                return value;
        }
        // Convert.ChangeType rejects nullable types, so int? is converted as int and the cast to T
        // wraps it again.
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            // ChangeType cannot turn a number into an enum. Values need not be defined members,
            // and fractions round to nearest, so 2.7 gives 3.
            if (target.IsEnum && first is long or double)
                return (T)Enum.ToObject(target, Convert.ToInt64(first, CultureInfo.InvariantCulture));
            // Out-of-range numbers throw here, so 300 for a byte ends as 0.
            if (first is IConvertible && (target.IsPrimitive || target == typeof(decimal) || target == typeof(string)))
                return (T)Convert.ChangeType(first, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
        }
        return default;
    }
}
