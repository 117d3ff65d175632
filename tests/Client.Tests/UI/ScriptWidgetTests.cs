/*
 * Checks small widgets on a test host: a filter list, a progress bar, a timed tip, animated
 * texture fields, a rotation tween and a timeline blender. A typical test builds the objects, runs
 * frames of fixed length so that components start and time passes, then reads the resulting state.
 * Frame counts and lengths together decide how much time a widget has seen.
 */
using System.Numerics;
using Client.Fx;
using Client.Tests.App;
using Client.UI;
using LuaScript;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class ScriptWidgetTests : IDisposable
{
    private readonly AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    private sealed class Filter(string name) : IFilter
    {
        public string FilterName { get; set; } = name;
        public Action<GameObject>? OnClick { get; set; }
    }

    [Fact]
    public void AFilterListMakesAToggleAnEntryAndTellsItsEntryOfEveryChange()
    {
        GameObject list = mHost.Scene.CreateObject("filters");
        GameObject template = list.CreateChild("toggle");
        // The template sits beside the content object, not in it, so the content's children are
        // just the copies made from it.
        template.Active = false;
        template.AddComponent<UIToggle>();
        template.CreateChild("label").AddComponent(new Text());
        GameObject content = list.CreateChild("content");
        var filters = list.AddComponent(new UILoadFilters { ToggleTemplate = template, Content = content });
        var clicks = new List<(string, GameObject)>();
        Filter[] entries = [new("a"), new("b")];
        // The loop variable is new in each round, so each handler reports its own entry.
        foreach (Filter entry in entries)
            entry.OnClick = toggle => clicks.Add((entry.FilterName, toggle));

        filters.InitLoad(2, entries);
        Assert.Equal(2, content.Children.Count);
        Assert.Equal("b", content.Children[1].Children[0].GetComponent<Text>()!.Value);
        UIToggle second = content.Children[1].GetComponent<UIToggle>()!;
        // Switching on and switching off must both reach entry "b", and neither may reach "a".
        second.Set(true);
        second.Set(false);
        Assert.Equal([("b", second.GameObject), ("b", second.GameObject)], clicks);
    }

    [Fact]
    public void SmallHudPartsDoWhatTheySay()
    {
        // The progress bar shrinks towards its left edge.
        GameObject bar = mHost.Scene.CreateObject("bar");
        bar.AddComponent(new RectTransform { SizeDelta = new Vector2(80, 6) });
        ProcessBar process = bar.AddComponent<ProcessBar>();
        // A quarter of 80 is 20. The centre moves left by (80 - 20) / 2 = 30, which keeps the left
        // edge at -30 - 10 = -40.
        process.SetProcess(0.25f);
        Assert.Equal(new Vector2(20, 6), bar.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(new Vector2(-30, 0), bar.GetComponent<RectTransform>()!.AnchoredPosition);

        // A player tip hides itself once its time is up.
        GameObject tip = mHost.Scene.CreateObject("tip");
        tip.AddComponent(new PlayerTip { Duration = 0.5f });
        // Ten frames of 0.05 add up to the duration of 0.5, with the tip still showing; three more
        // take it clearly past.
        mHost.Frames(10, 0.05);
        Assert.True(tip.Active);
        mHost.Frames(3, 0.05);
        Assert.False(tip.Active);

        // The texture rectangle moves to the fields, its size kept.
        GameObject field = mHost.Scene.CreateObject("field");
        field.AddComponent<RectTransform>();
        RawImage raw = field.AddComponent(new RawImage { UVRect = new UiRect(0, 0, 2, 1) });
        AnimeFields fields = field.AddComponent<AnimeFields>();
        // Lets the component start with its initial values before x changes, so the next frame has
        // a change to pass on.
        mHost.Frame(0.02);
        fields.x = 0.25f;
        mHost.Frame(0.02);
        Assert.Equal(new UiRect(0.25f, 0, 2, 1), raw.UVRect);
    }

    [Fact]
    public void DoRotateEndsOnTheAngles()
    {
        GameObject model = mHost.Scene.CreateObject("model");
        UIUtil.DoRotate(model, new Vector3(0, 90, 0), 0.5f, RotateMode.Fast);
        // 40 x 0.02 = 0.8 seconds, well beyond the tween's 0.5.
        mHost.Frames(40, 0.02);
        // Turning +Z by 90 degrees about Y gives +X. Comparing directions avoids the two
        // quaternions, q and -q, that stand for one rotation.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, model.LocalRotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f, forward.ToString());
        Assert.Equal(1f, UIUtil.OutFlash(1));
        // Halfway through, the curve is already ahead of a straight line.
        Assert.True(UIUtil.OutFlash(0.5f) > 0.5f);
    }

    [Fact]
    public void TheBlendExecuterMovesEachBlenderOnceAFrame()
    {
        GameObject show = mHost.Scene.CreateObject("show");
        GameObject origin = mHost.Scene.CreateObject("o"), target = mHost.Scene.CreateObject("a"), moved = mHost.Scene.CreateObject("m");
        target.Position = new Vector3(2, 0, 0);
        show.AddComponent(new TimelinePositionBlender { Origin = origin, TargetA = target, MoveRoot = moved, BlendWeight = 0.5f });
        show.AddComponent<TimelineBlendExecuter>();
        mHost.Frame(0.02);
        mHost.Frame(0.02);
        // Half of the offset of 2 between origin and target is 1 a frame, so two frames give 2.
        // Running a blender twice in a frame would overshoot.
        Assert.Equal(new Vector3(2, 0, 0), moved.Position);
    }
}
