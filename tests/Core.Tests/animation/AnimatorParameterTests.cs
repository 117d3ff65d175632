using Core.Tests.config;
using Core.Tests.math;
using IM;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;
using Mode = IM.AnimCtrlData.ConditionMode;
using PType = IM.AnimCtrlData.ParamType;

namespace Core.Tests.animation;

[Collection(LogManagerCollection.NAME)]
public sealed class AnimatorParameterTests
{
    public AnimatorParameterTests() => AnimHashes.Initialize(NameHashes.Of);

    private static ControllerDef Params()
    {
        var def = new ControllerDef().Float("ap.F", N("1.5")).Int("ap.I", 3).Bool("ap.B", true).Trigger("ap.T");
        MachineDef layer = def.Layer("Base");
        layer.State("Idle", "Move", new ClipMotionDef { Name = "ap.idle", Loop = true }).To("Shield").If("ap.T");
        layer.State("Shield", "Shield", new ClipMotionDef { Name = "ap.idle" });
        return def;
    }

    private static TestAnimator Animator() => new(Params(), Clips(Clip("ap.idle", "1")));

    [Fact]
    public void SlotsFindEveryHashAmongCollisionsAndKeepTheLaterOfTwins()
    {
        // 44 hashes in a 128-slot table share many home slots; 0 and the extremes are ordinary hashes.
        int[] hashes = [.. Enumerable.Range(0, 40).Select(i => i * 977), int.MinValue, int.MaxValue, -1, 123_456_789];
        AnimCtrlData.Parameter[] parameters =
            [.. hashes.Select(h => new AnimCtrlData.Parameter { NameHash = h }), new AnimCtrlData.Parameter { NameHash = 977 }];
        var slots = new ParameterSlots(parameters);

        for (int i = 0; i < hashes.Length; i++) Assert.Equal(hashes[i] == 977 ? parameters.Length - 1 : i, slots.IndexOf(hashes[i]));
        foreach (int absent in (int[])[5, -977, 40 * 977, int.MinValue + 1]) Assert.Equal(-1, slots.IndexOf(absent));
        Assert.Equal(-1, new ParameterSlots([]).IndexOf(0));
    }

    [Fact]
    public void ParametersByHashKeepTheirTypesApartAndHoldUndeclaredNames()
    {
        using var sim = Animator();
        AnimatorSim animator = sim.Animator;
        int f = H("ap.F"), i = H("ap.I"), b = H("ap.B"), t = H("ap.T"), undeclared = H("ap.none");
        Assert.Equal((N("1.5"), 3, true), (animator.GetFloat(f), animator.GetInt(i), animator.GetBool(b)));

        // A declared int asked as a float is another value under the same name, as an undeclared name is.
        animator.SetFloat(i, N("2.5"));
        animator.SetFloat(t, new Number(4));
        animator.SetInt(undeclared, 9);
        animator.SetBool(f, true);
        Assert.Equal((N("2.5"), 3, new Number(4), false, 9), (animator.GetFloat(i), animator.GetInt(i), animator.GetFloat(t), animator.GetTrigger(t), animator.GetInt(undeclared)));
        Assert.Equal((N("1.5"), true), (animator.GetFloat(f), animator.GetBool(f)));

        using var log = new LogCapture();
        Assert.Equal((Number.zero, false), (animator.GetFloat(undeclared), animator.GetBool(i)));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("Can't find")));
    }

    private sealed class Values(Number f, int i, bool b, bool t) : IAnimatorParameterProvider
    {
        public bool GetBool(int nameHash) => b;
        public int GetInt(int nameHash) => i;
        public Number GetFloat(int nameHash) => f;
        public bool GetTrigger(int nameHash) => t;
    }

    private static AnimCtrlData.Condition Cond(AnimCtrlData.Parameter parameter, Mode mode, string threshold) => new()
    {
        Mode = mode, ParamName = parameter.Name, ParamNameHash = parameter.NameHash, Threshold = N(threshold), ParamData = parameter,
    };

    [Fact]
    public void ConditionsReadTheAnimatorsValuesAsAProviderByNameDoes()
    {
        using var sim = Animator();
        AnimatorSim animator = sim.Animator;
        AnimCtrlData data = sim.Data;
        AnimCtrlData.Parameter F = data.GetParameter(H("ap.F"))!, I = data.GetParameter(H("ap.I"))!;
        AnimCtrlData.Parameter B = data.GetParameter(H("ap.B"))!, T = data.GetParameter(H("ap.T"))!;
        // A parameter object the controller does not own, with the name of one it does.
        var foreign = new AnimCtrlData.Parameter { Name = "ap.F", NameHash = H("ap.F"), Type = PType.Float };
        (AnimCtrlData.Parameter, Mode, string)[] conditions =
        [
            (F, Mode.Greater, "0.5"), (F, Mode.Greater, "1.5"), (F, Mode.Less, "-0.25"), (F, Mode.Less, "2"),
            (I, Mode.Greater, "2.5"), (I, Mode.Less, "3"), (I, Mode.Equals, "3"), (I, Mode.Equals, "-1"), (I, Mode.NotEqual, "3"),
            (B, Mode.If, "0"), (B, Mode.IfNot, "0"), (T, Mode.If, "0"), (foreign, Mode.Greater, "1"),
        ];
        (string F, int I, bool B, bool T)[] states = [("1.5", 3, true, false), ("-0.5", -1, false, true), ("2", 4, true, true)];

        foreach (var (f, i, b, t) in states)
        {
            animator.SetFloat(F.NameHash, N(f));
            animator.SetInt(I.NameHash, i);
            animator.SetBool(B.NameHash, b);
            if (t) animator.SetTrigger(T.NameHash);
            else animator.ResetTrigger(T.NameHash);
            var byName = new Values(N(f), i, b, t);
            foreach (var (parameter, mode, threshold) in conditions)
            {
                AnimCtrlData.Condition condition = Cond(parameter, mode, threshold);
                Assert.True(AnimatorEx.Validate(condition, byName) == animator.ConditionsHold([condition]),
                    $"{parameter.Name} {mode} {threshold} with {(f, i, b, t)}");
            }
            AnimCtrlData.Condition[] all = [.. conditions.Select(c => Cond(c.Item1, c.Item2, c.Item3))];
            Assert.Equal(AnimatorEx.Validate(all, byName), animator.ConditionsHold(all));
        }

        Assert.Equal("Param Name:ap.F Type:Float Mode:Equals",
            Assert.Throws<InvalidOperationException>(() => animator.ConditionsHold([Cond(F, Mode.Equals, "0")])).Message);
    }
}
