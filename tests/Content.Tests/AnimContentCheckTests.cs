/*
 * Cross-checks the default animation and match content, so that a name or id used in one table is
 * found in the table it points to. The first tests read the parsed tables from the shared
 * ContentFixture and follow references between controller, clips, key events, skills and match
 * rules. The later ones bypass the fixture and hand short texts to AnimContent's readers, checking
 * the error for each bad line and the frames made for a drive. Names are matched partly as text
 * and partly by hash, so renaming content in one place shows up here.
 */
using ContentBuilder;
using IM;
using IM.Config;

namespace Content.Tests;

/// <summary>The default controller, clips, key events and skills load, and what each names exists in the others.</summary>
public sealed class AnimContentCheckTests(ContentFixture content) : IClassFixture<ContentFixture>
{
    private AnimCtrlData Controller => content.Table<AnimCtrlDataConfig>().Data!;

    /// <summary>
    /// Flattens the states of all layers, so a check on States covers every layer and a tag may
    /// come from any of them.
    /// </summary>
    private IEnumerable<AnimCtrlData.State> States =>
        Controller.Layers.SelectMany(l => l.StateMachine.States);

    [Fact]
    public void TheControllerCoversTheDuelsStatesAndEveryAnimatorName()
    {
        // The tags are kept as an array because they are searched here and also added to the
        // declared names below.
        string[] tags = States.Select(s => s.Tag).ToArray();
        foreach (string tag in (string[])["Hold", "Move", "MoveDribble", "Switch", "Shoot"]) Assert.Contains(tag, tags);

        // The match resolves every animator name it looks up from the names the controller declares.
        var declared = new HashSet<string>(Controller.Parameters.Select(p => p.Name).Concat(States.Select(s => s.Name)).Concat(tags));
        // Gathers the unknown names instead of failing on the first, so one run reports them all.
        var missing = new List<string>();
        // Filled in a table of the test's own: matches of other tests read the process's meanwhile.
        using IDisposable hashes = AnimHashes.InFlow();
        AnimHashes.Initialize(name =>
        {
            if (!declared.Contains(name)) missing.Add(name);
            // A name without a hash gives 0 rather than throwing, which lets the initialization go
            // on to the remaining names.
            return HashMapper.TryGetHash(name) ?? 0;
        });
        Assert.Empty(missing);
    }

    [Fact]
    public void TheSettingsListEveryValuedParameterOfTheControllerOnceWithItsSyncFlag()
    {
        // The settings go to bytes and back, so the check covers what a reader of the written form
        // gets, not just the object in memory.
        Platform.Animation.AnimatorControllerSettings settings = Platform.Animation.AnimatorControllerSettings.FromBytes(
            AnimSettings.Settings().ToBytes(), "All.settings");
        settings.Enable(HashMapper.GetHash);
        // Triggers carry no lasting value and are left out; a trigger listed in the settings would
        // therefore fail the comparison.
        AnimCtrlData.Parameter[] valued = [.. Controller.Parameters.Where(p => p.Type != AnimCtrlData.ParamType.Trigger)];
        // Compares two sequences: a missing, repeated or reordered parameter fails, as does a
        // differing sync flag.
        Assert.Equal(valued.Select(p => (p.Name, p.Sync)), settings.ParamSettings.Select(s => (s.Param, s.Sync)));
    }

    [Fact]
    public void EveryStateHasItsClipAndEveryConditionItsParameter()
    {
        SampleData clips = content.Table<SampleData>();
        foreach (AnimCtrlData.State state in States)
        {
            // A state without a motion fails too, and the null test keeps the clip lookup from
            // reading it.
            Assert.True(state.Motion != null && clips.GetClipData(state.Motion.NameHash) != null, $"state {state.Name}: no clip");
            foreach (AnimCtrlData.Transition transition in state.Transitions)
                foreach (AnimCtrlData.Condition condition in transition.Conditions)
                    Assert.True(condition.ParamData != null, $"state {state.Name}: condition on unknown {condition.ParamName}");
        }
    }

    [Fact]
    public void SkillsEnterAControllerStateTaggedWithTheirStateThroughItsTriggers()
    {
        SkillDataConfig skills = content.Table<SkillDataConfig>();
        // The duel needs at least one basic skill that the Shoot command starts and that leads to
        // the Shoot state.
        Assert.Contains(skills.Rows, s => s.Type == SkillType.Basic && s.Inputs.Any(i => i.Cmd == Command.Shoot) &&
                                          s.PlayerStates.Contains(PlayerStateType.Shoot));
        foreach (SkillData skill in skills.Rows)
        {
            // An empty list would pass the loop below without checking anything, so it is ruled
            // out first; the triggers are treated likewise.
            Assert.NotEmpty(skill.PlayerStates);
            // The link is the enum member's name as text: PlayerStateType.Shoot needs a state
            // tagged exactly "Shoot".
            foreach (PlayerStateType state in skill.PlayerStates)
                Assert.True(States.Any(s => s.Tag == state.ToString()), $"skill {skill.ID}: no controller state tagged {state}");
            Assert.NotEmpty(skill.Triggers);
            // Matching the hash is not enough: a bool or float parameter of the same name does not
            // count as a trigger.
            foreach (NameHash trigger in skill.Triggers)
                Assert.Contains(Controller.Parameters, p => p.NameHash == trigger.Hash && p.Type == AnimCtrlData.ParamType.Trigger);
        }
        SkillStudyConfig study = content.Table<SkillStudyConfig>();
        // Ids in the study table must exist as skill rows, whether they are studied as active or
        // passive skills.
        foreach (int id in study.Rows.SelectMany(s => s.ActiveSkills.Concat(s.PassiveSkills)))
            Assert.NotNull(skills.GetRowData(id));
    }

    [Fact]
    public void KeyEventsNameClipsAndTheShotClipReleasesItsBall()
    {
        SampleData clips = content.Table<SampleData>();
        KeyEventConfig events = content.Table<KeyEventConfig>();
        foreach (KeyEvent row in events.Rows)
        {
            SampleData.Clip? clip = clips.GetClipData(row.Name);
            Assert.True(clip != null, $"key event {row.ID}: no clip {row.Name}");
            // Both ends are allowed: an event may begin at zero or exactly at the clip's length.
            Assert.True(row.BeginTime >= Number.Zero && row.BeginTime <= clip.Length, $"key event {row.ID}: begins outside its clip");
            // The clip's key positions are looked up by the event's row ID, so renumbering a Ball
            // event without its clip's key fails here.
            if (row.Type == KeyEventType.Ball)
                Assert.True(clip.KeyPosition?.ContainsKey(row.ID) == true, $"key event {row.ID}: no key position on {clip.ClipName}");
        }

        // Single throws unless exactly one state over all layers is tagged Shoot, so adding a
        // second one breaks this test.
        AnimCtrlData.State shoot = States.Single(s => s.Tag == "Shoot");
        // A clip without rows becomes an empty list, so the comparison below fails showing the
        // expected events.
        List<KeyEvent> shot = events.GetRowDataByName(shoot.Motion!.NameHash) ?? [];
        // The order counts as well: the ball must leave after the take-off and before the landing.
        Assert.Equal([KeyEventType.LookAt, KeyEventType.Orient, KeyEventType.BeginShoot, KeyEventType.TakeOff, KeyEventType.Ball, KeyEventType.Ground], shot.Select(e => e.Type));
    }

    [Fact]
    public void RulesAndShowsServeTheDuel()
    {
        MatchRuleConfig rules = content.Table<MatchRuleConfig>();
        Assert.NotNull(rules.GetMatchRule(IM.MatchType.Normal));
        Assert.NotNull(rules.GetMatchRule(IM.MatchType.Free));
        MatchShowConfig shows = content.Table<MatchShowConfig>();
        Assert.NotNull(shows);
        // A notable moment without a score would stop the match when it first happens.
        Assert.Equal(Enum.GetValues<IM.ConditionScoreType>(), shows.ConditionScoDic.Keys.Order());
        // Each show type needs an entry for the number 1; other numbers are not checked.
        foreach (IM.ShowType type in Enum.GetValues<IM.ShowType>()) Assert.NotNull(shows.GetShowInfo(type, 1));
        BuffAddRatioConfig ratios = content.Table<BuffAddRatioConfig>();
        foreach (BuffAddType row in MatchSetupCheck.BONUS_ROWS) Assert.NotNull(ratios.GetRowData((int)row));
    }

    [Theory]
    [InlineData("state Idle Move pl.idle", "line 1: a state before any layer")]
    [InlineData("layer Base\nstate Idle Move pl.idle\nto Idle Nowhere if Go", "Idle leads to unknown state Nowhere")]
    [InlineData("layer Base\nstate Idle Move pl.idle\nto Idle Idle if Go", "tests unknown parameter Go")]
    [InlineData("trigger Go\nlayer Base\nstate Idle Move pl.idle\nto Idle Idle", "line 4: a transition needs an exit time or a condition")]
    [InlineData("float Speed x", "line 1: x is not a number")]
    [InlineData("float Speed\nlayer Base\nstate Idle Move pl.idle mirror Speed", "Idle is mirrored by Speed, which is not a bool parameter")]
    [InlineData("layer Base\nstate Idle Move pl.idle mirror A B", "line 2: state NAME TAG CLIP [loop] [mirror [PARAM]]")]
    public void ABadControllerLineNamesItself(string text, string message)
    {
        // Throws accepts only FormatException itself, not a type derived from it; the message need
        // only contain the expected words.
        var error = Assert.Throws<FormatException>(() => AnimContent.ReadController(text));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// In the first dribble row the times 0.5, 0.4, 0.8 do not rise. In the second, each dribble is
    /// well formed alone, but the later one starts at 0.4, before the earlier came in at 0.5.
    /// </summary>
    [Theory]
    [InlineData("clip a 0", "line 1: a clip's length must be positive")]
    [InlineData("clip a 1\nkey b 1 RightHand 0,0,0", "line 2: unknown clip b")]
    [InlineData("clip a 1\nkey a 1 Nose 0,0,0", "line 2: Nose is not a mount point")]
    [InlineData("clip a 1\nkey a 1 RightHand 0,0 0,0,0", "line 2: 0,0 is not X,Y,Z")]
    [InlineData("clip a 1\nkey a 1 RightHand 0,0,0", "line 2: a key position is given for body types 1 and 2")]
    [InlineData("clip a 1\ndribble a Bounce 0.5 RightHand 0.4 Ground 0.8 RightHand 0,0,0 0,0,0", "line 2: a dribble goes out, bounces and comes in")]
    [InlineData("clip a 1\ndribble a Bounce 0.1 RightHand 0.2 Ground 0.5 RightHand 0,0,0 0,0,0\ndribble a Bounce 0.4 RightHand 0.6 Ground 0.8 RightHand 0,0,0 0,0,0", "line 3: a dribble must start after the one before it came in")]
    [InlineData("clip a 1\ndribble a Bounce 0.1 RightHand 0.2 GroundPos 0.5 RightHand 0,0,0 0,0,0", "line 2: a bounce position (at X,Y,Z) is given exactly for the bounce target GroundPos")]
    [InlineData("clip a 1\ndribble a Bounce 0.1 Nose 0.2 Ground 0.5 RightHand 0,0,0 0,0,0", "line 2: Nose is not a mount point")]
    [InlineData("clip a 1 drive 0", "line 1: a drive's speed must be positive")]
    [InlineData("clip a 1 drive", "line 1: unknown or incomplete clip word drive")]
    public void ABadClipLineNamesItself(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => AnimContent.ReadClips(text));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void ADriveMovesStraightAheadAtItsSpeedWithoutTurning()
    {
        // A length of 0.6 at speed 5 should end about 3 units ahead.
        Tools.AnimData.ClipDef clip = AnimContent.ReadClips("clip a 0.6 drive 5").Single();
        Assert.NotNull(clip.Frames);
        Assert.Equal((Number.Zero, Vector3.Zero), (clip.Frames[0].Time, clip.Frames[0].Position));
        // Each frame is checked against time times 5 along Z, so a curve that merely ends in the
        // right place fails; X, Y and the angle stay zero.
        foreach (var (time, position, angle) in clip.Frames)
            Assert.Equal((new Vector3(Number.Zero, Number.Zero, time * new Number(5)), Number.Zero), (position, angle));
        // The last frame must fall on the clip's end, or the drive would stop short of its full
        // distance.
        Assert.Equal(Number.Parse("0.6"), clip.Frames[^1].Time);
    }
}
