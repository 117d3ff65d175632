using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using ContentBuilder;
using Duel;
using IM;

namespace Content.Tests;

/// <summary>
/// The content check covers every key-event lookup by construction: a lookup that fails without its event goes
/// through a declared need (or this test names it), and each declared need, broken in the default content, refuses
/// the match with its own words.
/// </summary>
public sealed class KeyEventNeedTests
{
    /// <summary>The client's assembly, loaded: its views declare needs too.</summary>
    private static readonly Assembly CLIENT = typeof(Client.View.IKController).Assembly;

    /// <summary>The code a match runs: the simulation, the client, and the headless runner over them.</summary>
    private static readonly Assembly[] PRODUCT = [typeof(Match).Assembly, CLIENT, typeof(DuelMatch).Assembly];

    /// <summary>The lookups that throw when the clip lacks the event or the event the parameter.</summary>
    private static readonly MethodInfo[] RAW_LOOKUPS =
    [
        typeof(KeyEventEx).GetMethod(nameof(KeyEventEx.Get), [typeof(IReadOnlyList<KeyEvent>), typeof(KeyEventType)])!,
        typeof(KeyEventEx).GetMethod(nameof(KeyEventEx.Param))!,
        .. typeof(SampleManager).GetMethods().Where(m => m.Name == nameof(SampleManager.GetEventTime)),
    ];

    /// <summary>The lookups that throw when the clip's samples lack the event's key point.</summary>
    private static readonly MethodInfo[] KEY_POINT_LOOKUPS =
    [
        .. typeof(SampleManager).GetMethods().Where(m => m.Name is nameof(SampleManager.GetKeyPosition) or nameof(SampleManager.GetLocalKeyPosition)
            or nameof(SampleManager.PrecalcKeyPosition)),
        typeof(SampleData.Clip).GetMethod(nameof(SampleData.Clip.GetKeyPosition))!,
    ];

    [Fact]
    public void EveryKeyPointReadGoesThroughANeed()
    {
        var offenders = new List<string>();
        foreach (Assembly assembly in PRODUCT)
            foreach (Type type in assembly.GetTypes())
                foreach (MethodBase method in Methods(type))
                    foreach (MethodBase called in Calls(method))
                        if (KEY_POINT_LOOKUPS.Contains(called) && !KEY_POINT_LOOKUPS.Contains(method) && type != typeof(KeyEventNeed) && type.DeclaringType != typeof(KeyEventNeed))
                            offenders.Add(type.FullName + "." + method.Name + " calls " + called.DeclaringType!.Name + "." + called.Name);
        Assert.True(offenders.Count == 0, "read the key point through a KeyEventNeed instead: " + string.Join("; ", offenders));
    }

    [Fact]
    public void EveryLookupThatFailsWithoutItsEventGoesThroughANeed()
    {
        Assert.Equal(5, RAW_LOOKUPS.Length);
        var offenders = new List<string>();
        foreach (Assembly assembly in PRODUCT)
            foreach (Type type in assembly.GetTypes())
                foreach (MethodBase method in Methods(type))
                    foreach (MethodBase called in Calls(method))
                        if (RAW_LOOKUPS.Contains(called) && !Allowed(type, method))
                            offenders.Add(type.FullName + "." + method.Name + " calls " + called.DeclaringType!.Name + "." + called.Name);
        Assert.True(offenders.Count == 0, "look up through a KeyEventNeed instead: " + string.Join("; ", offenders));
    }

    /// <summary>The skill rows' trigger lists, which code indexes by place.</summary>
    private static readonly MethodInfo TRIGGERS = typeof(IM.Config.SkillData).GetProperty(nameof(IM.Config.SkillData.Triggers))!.GetMethod!;

    [Fact]
    public void EveryTriggerTakenFromASkillRowGoesThroughANeed()
    {
        var offenders = new List<string>();
        foreach (Assembly assembly in PRODUCT)
            foreach (Type type in assembly.GetTypes())
                foreach (MethodBase method in Methods(type))
                    if (Calls(method).Contains(TRIGGERS) && !TriggerReadAllowed(type, method))
                        offenders.Add(type.FullName + "." + method.Name);
        Assert.True(offenders.Count == 0, "take the trigger through a SkillTriggerNeed instead: " + string.Join("; ", offenders));
    }

    // The need and the check.
    private static bool TriggerReadAllowed(Type caller, MethodBase method) =>
        caller == typeof(SkillTriggerNeed) || caller == typeof(KeyEventCheck) || caller.DeclaringType == typeof(KeyEventCheck);

    // The need itself, and a lookup built on another.
    private static bool Allowed(Type caller, MethodBase method) =>
        RAW_LOOKUPS.Contains(method) || (caller == typeof(KeyEventNeed) || caller.DeclaringType == typeof(KeyEventNeed));

    public static TheoryData<string> Needs()
    {
        Assert.True(CLIENT.GetTypes().Length > 0);
        var data = new TheoryData<string>();
        foreach (KeyEventNeed need in KeyEventNeed.Declared())
            data.Add(need.ToString());
        return data;
    }

    [Theory]
    [MemberData(nameof(Needs))]
    public void EveryDeclaredNeedBrokenInTheContentRefusesTheMatchInItsOwnWords(string described)
    {
        Assert.True(CLIENT.GetTypes().Length > 0);
        KeyEventNeed need = KeyEventNeed.Declared().First(n => n.ToString() == described);
        string keyEvents = Encoding.UTF8.GetString(DefaultContent.Tables().Single(t => t.Name == "KeyEvent.csv").Bytes);
        string controller = "";
        string expected;
        if (need.IsParameter)
        {
            // An event of the type with the parameters before the one needed, on a clip every match plays.
            keyEvents += "\n999,pl.idle," + need.Type + ",0.5,," + string.Join("|", Enumerable.Repeat("0", need.Index)) + "\n";
            expected = string.Format("table KeyEvent row 999 ({0} event of clip pl.idle) has no parameter {1}, ", need.Type, need.Index);
        }
        else if (!need.Required)
        {
            // An event of the type on a clip without key points, and a state of the need's first type that plays it.
            keyEvents += "\n999,pl.hold," + need.Type + ",0.5,,\n";
            controller = "layer Extra\nstate Extra " + need.States[0] + " pl.hold\n";
            expected = string.Format("clip pl.hold of table Sample has no key point of body type 1 (table Body row 1) for its {0} event, table KeyEvent row 999 (state ", need.Type);
        }
        else
        {
            // A state of the need's first type that plays a clip without key events.
            controller = "layer Extra\nstate Extra " + need.States[0] + " pl.hold\n";
            expected = string.Format("table KeyEvent has no {0} event for clip pl.hold (state Extra of the animator controller); ", need.Type);
        }

        string dir = Path.Combine(Path.GetTempPath(), "key-event-need-" + Guid.NewGuid().ToString("N"));
        try
        {
            DefaultContent.Build(dir, [("KeyEvent.csv", Encoding.UTF8.GetBytes(keyEvents))], controller, "");
            DuelContent content = DuelContent.Load(dir);
            Assert.Empty(content.Problems);
            var error = Assert.Throws<MatchSetupException>(() => new DuelMatch(content, 1));
            // Another need of the same lookup may be the one that speaks.
            string[] uses = [.. KeyEventNeed.Declared().Where(n => n.Type == need.Type && n.Index == need.Index && n.Required == need.Required).Select(n => n.Use)];
            Assert.StartsWith("Match refused: " + expected, error.Message);
            Assert.Contains(uses, use => error.Message.EndsWith(use, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static IEnumerable<MethodBase> Methods(Type type)
    {
        const BindingFlags ALL = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)).Concat(type.TypeInitializer is { } cctor ? [cctor] : []);
    }

    private static readonly Dictionary<short, OpCode> OPCODES = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The methods a method's body calls or takes as delegates, read from its IL.</summary>
    private static IEnumerable<MethodBase> Calls(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
            yield break;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            OpCode op = OPCODES[value];
            i += op.Size;
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? target = null;
                try
                {
                    target = method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                }
                catch (ArgumentException)
                {
                    // A member of a generic instance the context cannot name: none of the lookups is one.
                }
                if (target != null)
                    yield return target;
            }
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
