/*
 * Runs Lua snippets against the UIUtil and LuaPhysics functions and checks what they do to real
 * scene objects. A test builds its objects in the AppHost scene, passes them to Run as Lua
 * globals, steps frames by hand and then reads components or globals back. Tweens and clips
 * advance only with those frames, so the frame counts and times decide which part of an effect is
 * sampled.
 */
using System.Numerics;
using Client.App;
using Client.Tests.Net;
using Client.UI;
using LuaScript;
using Platform;
using Platform.Render;
using Platform.UI;

namespace Client.Tests.App;

/// <summary>The tween, roll, clip and ray-cast utilities as the scripts call them.</summary>
public sealed class UIUtilScriptTests : IDisposable
{
    private readonly AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Globals outlive the call: a later script in the same test can use names set by an earlier
    /// one, and counters such as "done" are read back from the same table.
    /// </summary>
    private object[] Run(string script, params (string Name, object Value)[] globals)
    {
        foreach ((string name, object value) in globals)
            LuaManager.GlobalEnv[name] = value;
        return LuaManager.GlobalEnv.DoString(script);
    }

    [Fact]
    public void DOFadeCountsTheLabelToTheEndAndCallsBackOnce()
    {
        GameObject label = mHost.Scene.CreateObject("label");
        label.AddComponent<Text>();
        Run("done = 0 UIUtil.DOFade(label, 100, 1, 20, function() done = done + 1 end)", ("label", label));

        // At 0.3 s of a one-second count from 20 to 100 the label must lie strictly between the
        // ends. The twelve frames below bring the total to 1.5 s, past the end, to show that the
        // callback does not repeat.
        mHost.Frames(3, 0.1);
        int midway = int.Parse(label.GetComponent<Text>()!.Value);
        Assert.InRange(midway, 21, 99);
        mHost.Frames(12, 0.1);
        Assert.Equal("100", label.GetComponent<Text>()!.Value);
        Assert.Equal(1, Convert.ToInt32(LuaManager.GlobalEnv["done"]));
    }

    [Fact]
    public void ALoopStartedStoppedAndAddedToFromAScriptGlidesTheTargetOntoTheLine()
    {
        GameObject root = mHost.Scene.CreateObject("Roll");
        root.AddComponent<RectTransform>();
        // The head counts as an item of the roll too, hence four ScrollItems from one head and
        // three items.
        for (int i = 0; i < 4; i++)
            root.CreateChild(i == 0 ? "head" : "Item" + i).AddComponent<RectTransform>();
        var roll = root.AddComponent(new UnlimitScroll { itemHeight = 100 });
        GameObject target = mHost.Scene.CreateObject("Target");
        target.AddComponent<RectTransform>();

        Run("UIUtil.StartLoop(roll)", ("roll", root));
        Assert.True(roll.runing);
        Assert.Equal(4, roll.ScrollItems.Count);
        mHost.Frame(0.016);
        Run("UIUtil.StopLoop(roll)");
        Assert.False(roll.runing);

        Run("UIUtil.StartLoop(roll) landed = 0 UIUtil.LoopAddUtil(target, roll, function() landed = landed + 1 end)",
            ("target", target));
        // Adding a target stops the running roll at once, before any frame passes. The glide then
        // needs the frames below, after which the target is a child of the roll at height 0.
        Assert.False(roll.runing);
        mHost.Frames(100, 0.01);
        Assert.Equal(1, Convert.ToInt32(LuaManager.GlobalEnv["landed"]));
        Assert.Same(root, target.Parent);
        Assert.Equal(0, target.GetComponent<RectTransform>()!.AnchoredPosition.Y, 3);

        // An object without a roll is a script error, not a silent no-op.
        Assert.ThrowsAny<Exception>(() => Run("UIUtil.StartLoop(target)"));
    }

    [Fact]
    public void AShakeWaitsPunchesRepeatsAndStopsWhenKilled()
    {
        GameObject badge = mHost.Scene.CreateObject("badge");
        badge.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        Run("shake = UIUtil.DoShakeScaleSomeTime(badge, 0.5)", ("badge", badge));
        // The badge was given no UiScale, so the script call itself has to add it.
        UiScale scale = badge.GetComponent<UiScale>()!;

        // Held through the 2 s interval and the 0.5 s own delay, then punched for 0.5 s, then back to rest.
        var samples = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            mHost.Frame(0.05);
            samples.Add(scale.Scale);
        }
        // 48 samples cover 2.4 s, just short of the 2.5 s at which the punch starts. The sample at
        // 2.45 s is left out of both checks, so a small rounding error in the summed time does not
        // matter.
        Assert.All(samples.Take(48), s => Assert.Equal(1, s));
        Assert.Contains(samples.Skip(49), s => s != 1);
        mHost.Frames(50, 0.05); // the second cycle punches from 5.5 s
        float[] second = Enumerable.Range(0, 6).Select(_ => { mHost.Frame(0.05); return scale.Scale; }).ToArray();
        Assert.Contains(second, s => s != 1);

        // Killing leaves the scale where it was instead of returning it to rest. The 5 s that
        // follow are longer than a full cycle of 3 s, so a surviving repeat would show.
        Run("shake:Kill()");
        float frozen = scale.Scale;
        mHost.Frames(100, 0.05);
        Assert.Equal(frozen, scale.Scale);
    }

    [Fact]
    public void ClipsPlayAndStopByNameAndAnAbsentAnimationIsIgnored()
    {
        GameObject door = mHost.Scene.CreateObject("door");
        var animation = door.AddComponent<UiAnimation>();
        // The value -1 lies outside the clip's time, so a clip that was not sampled would fail the
        // range check at the end.
        float sampled = -1;
        animation.AddClip(new UiClip("idle", 1, (_, t) => { }));
        animation.AddClip(new UiClip("open", 1, (_, t) => sampled = t));

        Run("UIUtil.PlayAnimation(ani, 'open') UIUtil.PlayAnimation(nil, 'open') UIUtil.StopAnimation(nil, 'open')",
            ("ani", animation));
        mHost.Frames(5, 0.1);
        Assert.Equal("open", animation.Playing?.Name);
        // Stopping a clip that is not the one playing leaves the playing one untouched.
        Run("UIUtil.StopAnimation(ani, 'idle')");
        Assert.Equal("open", animation.Playing?.Name);
        Run("UIUtil.StopAnimation(ani, 'open')");
        float stoppedAt = sampled;
        mHost.Frames(10, 0.1);
        Assert.Null(animation.Playing);
        Assert.Equal(stoppedAt, sampled);
        // Five frames of 0.1 s put the clip near 0.5 s; the wide range leaves room for a frame
        // more or less.
        Assert.InRange(stoppedAt, 0.3f, 0.7f);
    }

    [Fact]
    public void RaycastHitsTheNearestRendererBoundsWithinReachAndMask()
    {
        Ball("near", new Vector3(0, 0, 10));
        Ball("far", new Vector3(0, 0, 20));
        GameObject hidden = Ball("hidden", new Vector3(0, 0, 5));
        // This ball is the closest to the origin, so a ray that did not skip inactive objects
        // would report it instead of "near".
        hidden.Active = false;

        object[] results = Run("""
            local cases = {
                { 0, 0, 1, 100, -1 },  -- straight at the balls: the near one
                { 0, 0, 1, 8.5, -1 },  -- short of it
                { 0, 0, 1, 100, 0 },   -- the default layer masked out
                { 0, 1, 0, 100, -1 },  -- away from everything
                { 0, 0, 2, 100, 1 },   -- the direction's length does not matter
            }
            local out = {}
            for i, c in ipairs(cases) do
                local hit, info = LuaPhysics.Raycast(Ray(0, 0, 0, c[1], c[2], c[3]), c[4], c[5])
                out[#out + 1] = tostring(hit) .. ":" .. (info and (info.gameObject.Name .. "@" .. info.distance) or "-")
            end
            return table.concat(out, " ")
            """);

        // The sphere reaches 1 from its centre, so the ball at 10 is hit at 9, beyond the reach of
        // 8.5. Mask -1 has every layer bit set and mask 1 only the lowest, which is the default
        // layer's. A direction of length 2 still gives 9, not 4.5.
        Assert.Equal("true:near@9.0 false:- false:- false:- true:near@9.0", results[0]);
    }

    private GameObject Ball(string name, Vector3 at)
    {
        GameObject obj = mHost.Scene.CreateObject(name);
        obj.Position = at;
        obj.AddComponent<MeshRenderer>().Parts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.Zero, 1, 0, Vector4.One));
        return obj;
    }
}
