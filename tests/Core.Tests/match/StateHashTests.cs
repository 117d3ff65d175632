/*
 * Guards the state hash from two sides. Reflection finds each type with a Sync member and requires
 * all its instance fields to carry Sync or NotSynced, so a new field cannot be forgotten silently.
 * A small sample class proves that this search reports what it should. A table of single changes
 * to a running match then checks which of them alter the hash.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Core.Tests.animation;
using IM;

namespace Core.Tests.match;

public sealed class StateHashTests
{
    /// <summary>
    /// DeclaredOnly leaves out inherited fields, so a base class is checked only if it has synced
    /// members of its own.
    /// </summary>
    private const BindingFlags INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The instance fields of a type that carry neither mark, directly or through their auto-property or event.</summary>
    private static IEnumerable<string> Unmarked(Type type)
    {
        foreach (FieldInfo field in type.GetFields(INSTANCE))
        {
            MemberInfo owner = field;
            if (field.GetCustomAttribute<CompilerGeneratedAttribute>() != null)
            {
                // An auto-property's field is "<Name>k__BackingField"; a field-like event's has the event's name.
                string name = field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;
                // Marks are written on the property or event, not on the generated field. For
                // "<ForgottenAuto>k__BackingField" the slice gives "ForgottenAuto", which finds
                // the property. If nothing has that name, the field stands for itself and is
                // reported unless marked.
                owner = (MemberInfo?)type.GetProperty(name, INSTANCE) ?? type.GetEvent(name, INSTANCE) ?? (MemberInfo)field;
            }
            if (field.GetCustomAttribute<SyncAttribute>() == null && field.GetCustomAttribute<NotSyncedAttribute>() == null
                && owner.GetCustomAttribute<SyncAttribute>() == null && owner.GetCustomAttribute<NotSyncedAttribute>() == null)
            {
                yield return type.Name + "." + field.Name;
            }
        }
    }

    /// <summary>
    /// One Sync member of any visibility brings the whole type under the rule; a type with only
    /// NotSynced marks stays outside it.
    /// </summary>
    private static bool HasSyncedMembers(Type type) =>
        type.GetMembers(INSTANCE).Any(m => m.GetCustomAttribute<SyncAttribute>() != null);

    [Fact]
    public void EveryFieldOfASyncedTypeIsMarkedEitherWay()
    {
        Type[] synced = typeof(Match).Assembly.GetTypes().Where(HasSyncedMembers).ToArray();

        // Without these three checks an empty search result would let the final assertion pass
        // without examining anything.
        Assert.Contains(typeof(Match), synced);
        Assert.Contains(typeof(Player), synced);
        Assert.Contains(typeof(IM.Random), synced);
        Assert.Empty(synced.SelectMany(Unmarked));
    }

    /// <summary>
    /// Covers marked and unmarked fields, marked and unmarked auto-properties, and a marked event,
    /// so each path through Unmarked is used.
    /// </summary>
    private sealed class Marked
    {
        [Sync(0)] public int Kept = 1;
        [NotSynced] public int LeftOut = 2;
        public int Forgotten = 3;
        [Sync(1)] public int Auto { get; set; }
        public int ForgottenAuto { get; set; }
        [NotSynced] public event Action? Changed;

        public void Raise() => Changed?.Invoke();
    }

    [Fact]
    public void AFieldLeftUnmarkedIsNamed() =>
        Assert.Equal(["Marked.Forgotten", "Marked.<ForgottenAuto>k__BackingField"], Unmarked(typeof(Marked)));

    public static TheoryData<string, bool> Changes => new()
    {
        { "turn", true },
        { "match state", true },
        { "score", true },
        { "draw", true },
        { "position", true },
        { "animator", true },
        { "ball position", true },
        { "ball holder", true },
        // Left out of the hash.
        { "facing", false },
        { "seed", false },
        { "accuracy row", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachSyncedPartMovesTheHashAndOnlyThose(string change, bool moves)
    {
        using var m = new AnimatedMatch();
        m.Steps(3);
        Ball ball = m.Match.Balls[0];
        ulong before = StateHash.Of(m.Match);
        // Hashing twice without a change must agree, otherwise the comparison at the end would
        // prove nothing.
        Assert.Equal(before, StateHash.Of(m.Match));

        // Each name in Changes needs a case here. An unmatched name alters nothing, so a row
        // expecting false would pass untested.
        switch (change)
        {
            case "turn": m.Step(); break;
            case "match state": m.Match.StateMachine.SetState(MatchStateType.Foul); break;
            case "score": m.Match.Team(TeamCamp.Away).Score++; break;
            case "draw": m.Match.Random.RandomInt(); break;
            case "position": m.P(1).Movement.Position += Vector3.Right; break;
            case "animator": m.Animator(0).Update(AnimatedMatch.STEP); break;
            case "ball position": ball.Position += Vector3.Up; break;
            case "ball holder": m.P(0).PossessBall(ball); break;
            case "facing": m.P(0).Movement.Forward = Vector3.Back; break;
            // Setting the seed field leaves the hash alone, while the draw case above, which
            // advances the generator, must move it.
            case "seed": m.Match.Random.seed = 99; break;
            case "accuracy row": m.P(0).AIAccuracyID = 7; break;
        }

        Assert.Equal(moves, before != StateHash.Of(m.Match));
    }
}
