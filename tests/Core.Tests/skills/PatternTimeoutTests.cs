/*
 * Finds a type's static Regex fields and its static parameterless methods returning Regex by
 * reflection, then requires a finite match timeout on each one found.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using IM;

namespace Core.Tests.skills;

public sealed class PatternTimeoutTests
{
    /// <summary>Every pattern that runs on table text, as fields or generated accessors of the parsing types.</summary>
    private static IEnumerable<(string Name, Regex Pattern)> Patterns(Type type)
    {
        const BindingFlags STATIC = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (FieldInfo field in type.GetFields(STATIC).Where(f => f.FieldType == typeof(Regex)))
            yield return (type.Name + "." + field.Name, (Regex)field.GetValue(null)!);
        foreach (MethodInfo method in type.GetMethods(STATIC).Where(m => m.ReturnType == typeof(Regex) && m.GetParameters().Length == 0))
            yield return (type.Name + "." + method.Name, (Regex)method.Invoke(null, null)!);
    }

    [Theory]
    [InlineData(typeof(Condition), 3)]
    [InlineData(typeof(TargetSelector), 1)]
    [InlineData(typeof(TargetCondition), 1)]
    public void ConditionAndSelectorPatternsRunWithAMatchTimeout(Type type, int count)
    {
        var patterns = Patterns(type).ToList();
        // Assert.All succeeds on an empty list, so the exact count is what stops the test from
        // passing without checking anything. Adding a pattern to one of these types means raising
        // its number in the inline data.
        Assert.Equal(count, patterns.Count);
        Assert.All(patterns, p => Assert.NotEqual(Regex.InfiniteMatchTimeout, p.Pattern.MatchTimeout));
    }
}
