/*
 * Pins down the results of small helpers: directions as enum values, result masks, distances on
 * the ground, search in the object tree, system info and the screen's safe area. Most are pure
 * calls checked against worked values. The tree search needs a game loop for its scene, and the
 * safe area test opens its own statics because it replaces the adapter's callbacks.
 */
using Vector3 = System.Numerics.Vector3;
using Client.App;
using IM;
using Platform;

namespace Client.Tests.App;

public sealed class GameUtilsTests
{
    /// <summary>
    /// A sixteenth is 22.5 degrees. At 45 degrees (1, 0, 1) opens the third sector, ForwardRight,
    /// while (-0.1, 0, 1) lies at about 354.3 and falls in the last. A purely vertical vector has
    /// no direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, Dir.None)]
    [InlineData(0f, 0f, 1f, Dir.Forward)]
    [InlineData(0.3f, 0f, 1f, Dir.Forward)] // 16.7 degrees: sectors start at their direction
    [InlineData(1f, 0f, 1f, Dir.ForwardRight)]
    [InlineData(1f, 0f, 0f, Dir.Right)]
    [InlineData(0f, 0f, -1f, Dir.Back)]
    [InlineData(-1f, 0f, 0f, Dir.Left)]
    [InlineData(-0.1f, 0f, 1f, Dir.ForwardForwardLeft)]
    public void DirectionsAreSixteenthsTurningFromForwardToRight(float x, float y, float z, Dir expected) =>
        Assert.Equal(expected, GameUtils.ConvertToDirection(new Vector3(x, y, z)));

    /// <summary>
    /// The condition is the mask, so the order of the arguments matters: Shoot2Point satisfies
    /// Success, and a condition of None asks for nothing.
    /// </summary>
    [Theory]
    [InlineData(SkillResult.Shoot2Point, SkillResult.None, true)]
    [InlineData(SkillResult.Shoot2Point, SkillResult.Success, true)]
    [InlineData(SkillResult.Shoot2Point, SkillResult.Shoot3Point, false)]
    [InlineData(SkillResult.None, SkillResult.Success, false)]
    public void ResultsMatchWhenEveryConditionBitIsSet(SkillResult result, SkillResult condition, bool expected) =>
        Assert.Equal(expected, GameUtils.CompareResult(result, condition));

    [Fact]
    public void HorizontalHelpersIgnoreHeight()
    {
        // The difference (0, 7, 3) loses its height and is scaled to length 1. Two points above
        // each other give zero rather than a division by zero.
        Assert.Equal(new Vector3(0, 0, 1), GameUtils.HoriDir(new Vector3(1, 0, 1), new Vector3(1, 7, 4)));
        Assert.Equal(Vector3.Zero, GameUtils.HoriDir(new Vector3(1, 0, 1), new Vector3(1, 7, 1)));
        // 3 and 4 on the ground make 5; the height difference, also 5, does not count.
        Assert.Equal(5f, GameUtils.HoriDist(new Vector3(0, 3, 0), new Vector3(3, -2, 4)));
    }

    [Fact]
    public void RecursiveSearchPrefersDirectChildrenThenGoesDepthFirst()
    {
        var loop = new GameLoop(new FixedClock());
        GameObject root = loop.Scene.CreateObject("root");
        GameObject a = root.CreateChild("a");
        GameObject deep = a.CreateChild("b").CreateChild("target");
        GameObject later = root.CreateChild("c").CreateChild("target");
        GameObject direct = root.CreateChild("b");

        // Depth first alone would meet the "b" under "a" before this one.
        Assert.Same(direct, GameUtils.FindRecursively(root, "b"));
        Assert.Same(deep, GameUtils.FindRecursively(root, "target"));
        Assert.NotSame(later, GameUtils.FindRecursively(root, "target"));
        Assert.Null(GameUtils.FindRecursively(root, "none"));
        // A trailing separator yields an empty last part, which is kept.
        Assert.Equal(["ui", "panel", ""], GameUtils.SplitAssetBundlePath("ui^panel^"));
    }

    [Fact]
    public void SystemInfoKeysIgnoreCaseAndUnknownKeysAnswerNothing()
    {
        Assert.Equal(SystemInfoTool.GetSysInfo("devicename"), SystemInfoTool.GetSysInfo("DeviceName"));
        Assert.Equal(Environment.ProcessorCount.ToString(), SystemInfoTool.GetSysInfo("ProcessorCount"));
        Assert.Equal("", SystemInfoTool.GetSysInfo("battery"));
        // Splitting gives one piece more than there are line breaks, so this counts 11 breaks.
        Assert.Equal(11, SystemInfoTool.GetSysInfo("all").Split('\n').Length - 1);
    }

    [Fact]
    public void SafeAreaStartsAfterTheNotchAndAboveTheLowerInset()
    {
        // The screen's settings of this test's own flow: the process's are every parallel test's.
        using IDisposable statics = FlowStatics.Open();
        string? reported = null;
        // The third field, 80, becomes the left edge of the safe area.
        ScreenAdapter.PhoneInfo = () => "model|1080|80|x";
        ScreenAdapter.ScreenSize = () => (1920, 1080);
        ScreenAdapterHelper.GetPhoneInfo(s => reported = s);

        Assert.Equal((80f, 0f, 1920f, 1080f), ScreenAdapter.GetSafeArea());
        Assert.Equal("手机信息：model|1080|80|x", reported);
        ScreenAdapterHelper.ChangeStateHeight(30);
        // The state height moves the second value from 0 to 30, while a bang height of 99 leaves
        // the phone's 80 in place.
        ScreenAdapterHelper.ChangeBangHeight(99);
        Assert.Equal((80f, 30f, 1920f, 1080f), ScreenAdapter.GetSafeArea());
    }

    private sealed class FixedClock : IClock
    {
        public double Now => 0;
    }
}
