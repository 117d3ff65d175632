/*
 * Reads a small MatchShow document and checks the shows, replay cameras, camera links and
 * condition scores that come out of it. File assembles a valid document with places where a test
 * can insert more elements or replace the scores. One test goes through the valid result, and the
 * others add a single defect and expect the whole file to be refused.
 */
using IM;
using IM.Config;

namespace Core.Tests.config;

public sealed class MatchShowConfigTests
{
    /// <summary>
    /// The shows text goes beside the built-in shows, usages at the end of ReplayCams, and
    /// replayExtra at the end of Replay. Null scores mean the full set; an empty string is not null
    /// and would leave ConditionScore without entries.
    /// </summary>
    private static string File(string replayExtra = "", string usages = "", string shows = "", string? scores = null) =>
        "<MatchShow>" +
        "<Opening><Id>1</Id><Track>shows^open</Track><Duration>4.5</Duration></Opening>" +
        "<Ending><Id>1</Id><Track>shows^end</Track><Duration>3</Duration></Ending>" +
        "<GoalKilling><Id>1</Id><Track>shows^kill</Track><Duration>2</Duration></GoalKilling>" + shows +
        "<Replay><Duration>6</Duration><ScoreLimit>40</ScoreLimit>" +
        "<CamGroup><Cam id=\"1\">Main</Cam><Cam id=\"2\">Side</Cam></CamGroup>" +
        "<ReplayCams>" +
        "<CamUsage skill=\"Main\"><DefaultCam id=\"1\" follow=\"Ball\" aim=\"Basket\"/></CamUsage>" +
        "<CamUsage skill=\"Shoot\" angle=\"30|10\" bullet=\"false\"><DefaultCam id=\"2\" follow=\"Player\" aim=\"Ball\" followEnable=\"false\"/>" +
        "<SpecificCam event=\"Ball\" id=\"1\" follow=\"Ball\" aim=\"Basket\"/></CamUsage>" +
        "<CamUsage skill=\"Shoot\" goalType=\"None\"><DefaultCam id=\"1\" follow=\"Ball\" aim=\"Ball\"/></CamUsage>" + usages +
        "</ReplayCams>" +
        "<ReplayCamsLinkUp>" +
        "<CamLink curSkillCam=\"Shoot\"><Link curCameraId=\"1\" nextSkill=\"Move\" nextCameraId=\"2\"/></CamLink>" +
        "<CamLink curSkillCam=\"Shoot\"><Link curCameraId=\"2\" nextSkill=\"Move\" nextCameraId=\"1\"/></CamLink>" +
        "</ReplayCamsLinkUp>" +
        "<BulletTime><Duration>0.5</Duration><Speed>0.25</Speed></BulletTime>" +
        "<ConditionScore>" + (scores ?? ALL_SCORES) + "</ConditionScore>" +
        replayExtra + "</Replay></MatchShow>";

    // Every condition, KillGoal at 30.
    private static readonly string ALL_SCORES = string.Concat(Enum.GetValues<ConditionScoreType>().Select(c =>
        $"<ConScore condition=\"{c}\" score=\"{(c == ConditionScoreType.KillGoal ? 30 : 10)}\"/>"));

    [Fact]
    public void ShowsReplayCamerasLinksAndScores()
    {
        MatchShowConfig config = Tables.Read<MatchShowConfig>(MatchShowConfig.FILE_NAME, File());
        Assert.Equal(Number.Parse("4.5"), config.GetShowInfo(ShowType.Opening, 1)!.Duration);
        // The element is called GoalKilling in the file but is looked up as KillGoal.
        Assert.Equal("shows^kill", config.GetShowInfo(ShowType.KillGoal, 1)!.Track);
        // The two kinds of miss differ: a show type with no table gives null, while a known type
        // with an unknown id throws.
        Assert.Null(config.GetShowInfo((ShowType)3, 1));
        Assert.Throws<KeyNotFoundException>(() => config.GetShowInfo(ShowType.Ending, 2));
        Assert.Equal((new Number(6), 40), (config.ReplayDuration, config.ScoreLimit));
        Assert.Equal(["Main", "Side"], config.ReplayCameras.Values);
        // The usage for Main has no followEnable attribute, so the expected true is the default;
        // the first Shoot usage below turns it off.
        Assert.Equal((1, CameraTargetType.Ball, CameraTargetType.Basket, true),
            (config.MainCamera.Camera, config.MainCamera.Follow, config.MainCamera.Aim, config.MainCamera.FollowEnable));

        // The main usage is not a skill's setting; two usages of one state keep file order.
        Assert.Equal([PlayerStateType.Shoot], config.ReplayCameraSettings.Keys);
        List<ReplayCameraSetting> shoot = config.ReplayCameraSettings[PlayerStateType.Shoot];
        Assert.Equal(2, shoot.Count);
        // The file says "30|10", and the angles come out in ascending order. They bound the range
        // for CheckAngle, so 20 is inside and 31 outside.
        Assert.Equal([10, 30], shoot[0].stateEnterAngles);
        Assert.False(shoot[0].IsPlayBullet);
        Assert.False(shoot[0].DefaultCamera.FollowEnable);
        Assert.Equal(1, shoot[0].Cameras4Event[KeyEventType.Ball].Camera);
        Assert.True(shoot[0].CheckAngle(20) && !shoot[0].CheckAngle(31));
        // Without an angle attribute a usage accepts even 180, and without a bullet attribute
        // bullet time is on.
        Assert.True(shoot[1].IsPlayBullet && shoot[1].CheckAngle(180));

        // Two CamLink elements for the same skill add to one list, in file order, instead of
        // clashing.
        Assert.Equal([(1, 2), (2, 1)], config.CameraLinksDic[PlayerStateType.Shoot].Select(l => (l.CurCameraId, l.NextCameraId)));
        Assert.Equal((0.5f, 0.25f), (config.Bullet!.Duration, config.Bullet.Speed));
        // KillGoal is the one condition scored 30 and the rest have 10, so a mix-up of conditions
        // would show.
        Assert.Equal(30, config.ConditionScoDic[ConditionScoreType.KillGoal]);
    }

    /// <summary>
    /// In order, the defects are two cameras for one event, a usage without its default camera, an
    /// unknown event, an unknown skill, and a second Opening with an id already taken.
    /// </summary>
    [Theory]
    [InlineData("", "<CamUsage skill=\"Shoot\"><DefaultCam id=\"1\" follow=\"Ball\" aim=\"Ball\"/><SpecificCam event=\"Ball\" id=\"1\" follow=\"Ball\" aim=\"Ball\"/><SpecificCam event=\"Ball\" id=\"2\" follow=\"Ball\" aim=\"Ball\"/></CamUsage>", "")]
    [InlineData("", "<CamUsage skill=\"Shoot\"/>", "")]
    [InlineData("", "<CamUsage skill=\"Shoot\"><DefaultCam id=\"1\" follow=\"Ball\" aim=\"Ball\"/><SpecificCam event=\"Kick\" id=\"1\" follow=\"Ball\" aim=\"Ball\"/></CamUsage>", "")]
    [InlineData("", "<CamUsage skill=\"Nowhere\"><DefaultCam id=\"1\" follow=\"Ball\" aim=\"Ball\"/></CamUsage>", "")]
    [InlineData("", "", "<Opening><Id>1</Id><Track>again</Track><Duration>1</Duration></Opening>")]
    public void DuplicatesMissingPartsAndUnknownNamesFailTheFile(string replayExtra, string usages, string shows) =>
        Assert.Throws<ConfigReadException>(() => Tables.Read<MatchShowConfig>(MatchShowConfig.FILE_NAME, File(replayExtra, usages, shows)));

    /// <summary>
    /// The replacements search for the exact text that ALL_SCORES writes. If its format or
    /// WideOpen's score changes, Replace finds nothing, the scores stay valid and the test fails
    /// for want of an exception.
    /// </summary>
    public static TheoryData<string, string> BadScores => new()
    {
        // The scores, what the refusal says
        { ALL_SCORES.Replace("<ConScore condition=\"WideOpen\" score=\"10\"/>", ""), "MatchShow: ConditionScore has no ConScore for condition WideOpen" },
        { ALL_SCORES.Replace("<ConScore condition=\"WideOpen\" score=\"10\"/>", "WideOpen 10"), "MatchShow: text \"WideOpen 10\" where elements belong in ConditionScore" },
    };

    [Theory]
    [MemberData(nameof(BadScores))]
    public void AMissingConditionScoreOrStrayTextFailsTheFileNamingIt(string scores, string problem)
    {
        // Calls ParseConfigure directly so that the exception and its full message reach the test.
        var error = Assert.Throws<ConfigReadException>(() => new MatchShowConfig().ParseConfigure(File(scores: scores)));
        Assert.Equal(problem, error.Message);
    }
}
