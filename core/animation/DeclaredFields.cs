using System.Collections.Concurrent;
using System.Reflection;

namespace IM;

/// <summary>
/// The values of type <typeparamref name="T"/> that static fields hold in core and in every loaded assembly that
/// references it, in the order of the declaring types' and fields' names, each once. They depend on the code only,
/// so each assembly is searched once a process and the list is kept until another assembly loads: the search is a
/// reflection walk that cost most of a match build when made at each.
/// </summary>
internal static class DeclaredFields<T> where T : class
{
    private sealed record Found(int Loads, T[] Values);

    private static Found? sFound;

    private static readonly ConcurrentDictionary<Assembly, (string Key, T Value)[]> BY_ASSEMBLY = new();

    public static IReadOnlyList<T> Values()
    {
        int loads = AssemblyLoads.Count;
        if (Volatile.Read(ref sFound) is { } known && known.Loads == loads)
            return known.Values;
        var found = new List<(string Key, T Value)>();
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            found.AddRange(BY_ASSEMBLY.GetOrAdd(assembly, Search));
        found.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        T[] values = [.. found.Select(f => f.Value).Distinct()];
        // A load during the search leaves the count changed, so the next call searches again.
        Volatile.Write(ref sFound, new Found(loads, values));
        return values;
    }

    private static (string Key, T Value)[] Search(Assembly assembly)
    {
        Assembly own = typeof(T).Assembly;
        string ownName = own.GetName().Name!;
        if (assembly.IsDynamic || (assembly != own && !assembly.GetReferencedAssemblies().Any(n => n.Name == ownName)))
            return [];
        var found = new List<(string Key, T Value)>();
        foreach (Type type in LoadableTypes(assembly))
        {
            if (type.ContainsGenericParameters)
                continue;
            foreach (FieldInfo field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType == typeof(T) && field.GetValue(null) is T value)
                    found.Add((type.FullName + "." + field.Name, value));
            }
        }
        return [.. found];
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}

/// <summary>How many assemblies have loaded since the count began, before any search of declared fields.</summary>
internal static class AssemblyLoads
{
    private static int sCount = StartCounting();

    public static int Count => Volatile.Read(ref sCount);

    private static int StartCounting()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref sCount);
        return 0;
    }
}
