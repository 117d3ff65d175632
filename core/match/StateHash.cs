using System.Linq.Expressions;
using System.Reflection;

namespace IM;

/// <summary>
/// FNV-1a (64 bit) over the simulation state that a lockstep peer must agree on: every member marked
/// <see cref="SyncAttribute"/>, walked from the match down (turn, match state, scores, the generator, every
/// player's position and animator state, every ball's state, holder and position). The walk is read once, at the
/// first hash, into one compiled function, so a hash costs what a hand-written list of the same reads would.
/// </summary>
public static class StateHash
{
    private const ulong OFFSET_BASIS = 14695981039346656037;
    private const ulong PRIME = 1099511628211;

    private delegate void Hasher(Match match, ref ulong h);

    private static readonly Hasher HASH = Build();

    public static ulong Of(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        ulong h = OFFSET_BASIS;
        HASH(match, ref h);
        return h;
    }

    /// <summary>The marked members of a type in their order, base type first; empty for a type without marks.</summary>
    private static IReadOnlyList<MemberInfo> SyncedMembers(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var members = new List<MemberInfo>();
        if (type.BaseType is { } baseType && baseType != typeof(object) && !type.IsValueType)
            members.AddRange(SyncedMembers(baseType));
        var own = type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(m => m is FieldInfo or PropertyInfo && m.GetCustomAttribute<SyncAttribute>() != null)
            .OrderBy(m => m.GetCustomAttribute<SyncAttribute>()!.Order)
            .ToList();
        for (int i = 1; i < own.Count; i++)
        {
            if (own[i].GetCustomAttribute<SyncAttribute>()!.Order == own[i - 1].GetCustomAttribute<SyncAttribute>()!.Order)
                throw new InvalidOperationException(string.Format("{0}: {1} and {2} share sync order {3}", type.Name, own[i - 1].Name,
                    own[i].Name, own[i].GetCustomAttribute<SyncAttribute>()!.Order));
        }
        members.AddRange(own);
        return members;
    }

    private static Hasher Build()
    {
        ParameterExpression match = Expression.Parameter(typeof(Match), "match");
        ParameterExpression result = Expression.Parameter(typeof(ulong).MakeByRefType(), "result");
        // A local, written back once: the compiled walk updates it for every byte.
        ParameterExpression h = Expression.Variable(typeof(ulong), "h");
        Expression body = Expression.Block([h], Expression.Assign(h, result), AddObject(match, typeof(Match), h, new HashSet<Type>()),
            Expression.Assign(result, h));
        return Expression.Lambda<Hasher>(body, match, result).Compile();
    }

    /// <summary>The value's eight bytes, lowest first, each XORed in and multiplied by the prime.</summary>
    private static Expression AddLong(ParameterExpression h, Expression value)
    {
        ParameterExpression v = Expression.Variable(typeof(long), "value");
        var steps = new List<Expression> { Expression.Assign(v, Expression.Convert(value, typeof(long))) };
        for (int i = 0; i < 8; i++)
        {
            Expression b = Expression.Convert(Expression.Convert(Expression.RightShift(v, Expression.Constant(8 * i)), typeof(byte)), typeof(ulong));
            steps.Add(Expression.Assign(h, Expression.Multiply(Expression.ExclusiveOr(h, b), Expression.Constant(PRIME))));
        }
        return Expression.Block([v], steps);
    }

    private static bool IsSynced(Type type) => SyncedMembers(type).Count > 0;

    /// <summary>The marked members of a value that is not null and whose type has marks.</summary>
    private static Expression AddObject(Expression value, Type type, ParameterExpression h, HashSet<Type> walking)
    {
        if (!walking.Add(type))
            throw new InvalidOperationException(type.Name + " reaches itself through its synced members");
        var parts = new List<Expression>();
        foreach (MemberInfo member in SyncedMembers(type))
        {
            Type memberType = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
            parts.Add(AddValue(Expression.MakeMemberAccess(value, member), memberType, h, walking, type.Name + "." + member.Name));
        }
        walking.Remove(type);
        return parts.Count == 0 ? Expression.Empty() : Expression.Block(parts);
    }

    private static Expression AddValue(Expression value, Type type, ParameterExpression h, HashSet<Type> walking, string where)
    {
        Type plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain != type)
            throw new InvalidOperationException(where + ": a nullable value cannot be hashed");
        if (type == typeof(Number))
            return AddLong(h, Expression.Field(value, nameof(Number.Raw)));
        if (type == typeof(Vector3))
        {
            ParameterExpression v = Expression.Variable(typeof(Vector3), "v");
            return Expression.Block([v], Expression.Assign(v, value),
                AddLong(h, Expression.Field(Expression.Field(v, nameof(Vector3.X)), nameof(Number.Raw))),
                AddLong(h, Expression.Field(Expression.Field(v, nameof(Vector3.Y)), nameof(Number.Raw))),
                AddLong(h, Expression.Field(Expression.Field(v, nameof(Vector3.Z)), nameof(Number.Raw))));
        }
        if (type.IsEnum || type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
            || type == typeof(uint) || type == typeof(ushort) || type == typeof(sbyte))
        {
            return AddLong(h, type.IsEnum ? Expression.Convert(value, Enum.GetUnderlyingType(type)) : value);
        }
        if (type == typeof(bool))
            return AddLong(h, Expression.Condition(value, Expression.Constant(1L), Expression.Constant(0L)));

        if (type.IsValueType)
        {
            if (!IsSynced(type))
                throw new InvalidOperationException(where + ": " + type.Name + " has no synced members");
            ParameterExpression v = Expression.Variable(type, "v");
            return Expression.Block([v], Expression.Assign(v, value), AddObject(v, type, h, walking));
        }

        // A reference: nothing when null.
        ParameterExpression r = Expression.Variable(type, "r");
        Expression add;
        if (IsSynced(type) && type.IsSealed)
            add = AddObject(r, type, h, walking);
        else if (ElementType(type) is { } element && !IsSynced(type))
            add = AddElements(r, type, element, h, walking, where);
        else
            add = AddByRuntimeType(r, type, h, walking, where);
        return Expression.Block([r], Expression.Assign(r, value), Expression.IfThen(Expression.NotEqual(r, Expression.Constant(null, type)), add));
    }

    /// <summary>The element type of an array or read-only list; null for anything else.</summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        Type? list = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>)
            ? type
            : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyList<>));
        return list?.GetGenericArguments()[0];
    }

    // By index, with no enumerator: a hash runs inside play.
    private static Expression AddElements(ParameterExpression list, Type type, Type element, ParameterExpression h, HashSet<Type> walking,
        string where)
    {
        ParameterExpression i = Expression.Variable(typeof(int), "i");
        ParameterExpression count = Expression.Variable(typeof(int), "count");
        LabelTarget done = Expression.Label();
        Expression length, item;
        if (type.IsArray)
        {
            length = Expression.ArrayLength(list);
            item = Expression.ArrayIndex(list, i);
        }
        else
        {
            Type readOnly = typeof(IReadOnlyList<>).MakeGenericType(element);
            Expression asList = Expression.Convert(list, readOnly);
            length = Expression.Property(Expression.Convert(list, typeof(IReadOnlyCollection<>).MakeGenericType(element)), "Count");
            item = Expression.MakeIndex(asList, readOnly.GetProperty("Item"), [i]);
        }
        return Expression.Block([i, count],
            Expression.Assign(i, Expression.Constant(0)),
            Expression.Assign(count, length),
            Expression.Loop(
                Expression.IfThenElse(Expression.LessThan(i, count),
                    Expression.Block(AddValue(item, element, h, walking, where + "[]"), Expression.PostIncrementAssign(i)),
                    Expression.Break(done)),
                done));
    }

    /// <summary>
    /// A member of an interface or an unsealed class: the marks of the object's own type, tested most derived
    /// first among the synced types that could be there; nothing for an object of another type.
    /// </summary>
    private static Expression AddByRuntimeType(ParameterExpression value, Type type, ParameterExpression h, HashSet<Type> walking,
        string where)
    {
        List<Type> candidates = type.Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.IsInterface && type.IsAssignableFrom(t) && IsSynced(t))
            .OrderByDescending(Depth).ThenBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        if (candidates.Count == 0)
            throw new InvalidOperationException(where + ": no type with synced members can be a " + type.Name);
        Expression add = Expression.Empty();
        for (int k = candidates.Count - 1; k >= 0; k--)
        {
            Type candidate = candidates[k];
            ParameterExpression typed = Expression.Variable(candidate, "typed");
            add = Expression.Block([typed],
                Expression.Assign(typed, Expression.TypeAs(value, candidate)),
                Expression.IfThenElse(Expression.NotEqual(typed, Expression.Constant(null, candidate)),
                    AddObject(typed, candidate, h, walking), add));
        }
        return add;
    }

    private static int Depth(Type type)
    {
        int depth = 0;
        for (Type? t = type; t != null; t = t.BaseType) depth++;
        return depth;
    }
}
