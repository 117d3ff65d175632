using System.Reflection;
using IM;

namespace Core.Tests.math;

/// <summary>
/// Core holds no state of its own in writable static fields: two matches in one process must not meet there. What is
/// process-wide by design sits in a <see cref="ProcessSlot{T}"/> (a flow may have its own), what is per thread is
/// marked so; the rest of this list says why it may stay.
/// </summary>
public sealed class StaticStateTests
{
    // Type full name and field name (a property's backing field by its property's name), and why it may stay. Each
    // holds a fact of the code or of the process, the same for every match, never a match's or a test's state.
    private static readonly Dictionary<(string Type, string Field), string> ALLOWED = new()
    {
        [("IM.AssemblyLoads", "sCount")] = "counts the process's assembly loads",
        [("IM.DeclaredFields`1", "sFound")] = "what the loaded code declares, searched again after a load",
        [("IM.EventClasses", "sClasses")] = "a number per event class, given once; it finds a delivery list, orders nothing",
        [("IM.EventClasses", "sCount")] = "the count of those numbers",
    };

    // Written once by the type initializer of the protocol compiler's generated code.
    private static bool Generated(Type type, FieldInfo field) =>
        (field.Name == "descriptor" && type.Name.EndsWith("Reflection", StringComparison.Ordinal))
        // The compiler's caches of lambdas and method groups: filled on first use with the same delegate.
        || type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute));

    private static string FieldName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.IndexOf('>') is > 1 and int end ? field.Name[1..end] : field.Name;

    [Fact]
    public void NoTypeOfCoreHasAWritableStaticFieldOutsideTheList()
    {
        const BindingFlags STATICS = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        var seen = new HashSet<(string, string)>();
        foreach (Type type in typeof(ProcessSlot<>).Assembly.GetTypes())
        {
            foreach (FieldInfo field in type.GetFields(STATICS))
            {
                // Per thread: never shared by matches on two threads (a thread's pools, its open logger scope).
                if (field.IsLiteral || field.IsInitOnly || field.IsDefined(typeof(ThreadStaticAttribute)) || Generated(type, field))
                    continue;
                string typeName = (type.IsGenericType ? type.GetGenericTypeDefinition() : type).FullName!;
                var key = (typeName, FieldName(field));
                seen.Add(key);
                if (!ALLOWED.ContainsKey(key)) found.Add($"{typeName}.{key.Item2}");
            }
        }
        Assert.True(found.Count == 0, "writable static fields in core: " + string.Join(", ", found.Order(StringComparer.Ordinal)));
        // An entry whose field has gone, or been made read-only, goes too.
        string[] gone = [.. ALLOWED.Keys.Where(k => !seen.Contains(k)).Select(k => $"{k.Type}.{k.Field}")];
        Assert.True(gone.Length == 0, "listed but not found: " + string.Join(", ", gone));
    }
}
