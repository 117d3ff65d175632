/*
 * Checks how damaged game content is turned away. A test builds the default content into a
 * temporary folder of its own, changes or deletes something there, and expects one particular
 * message. The damage shows in one of three ways: DuelContent.Load stays silent and the DuelMatch
 * constructor throws MatchSetupException, Load records a line in Problems, or a single effect
 * table throws ConfigReadException from Parse. The fixture's content is shared and stays
 * undamaged, so it serves for the matches that must still play afterwards.
 */
using System.Text.RegularExpressions;
using ContentBuilder;
using Duel;
using IM;

namespace Content.Tests;

/// <summary>
/// Content that used to load without a word and then break the match: the pre-match check refuses it before
/// anything is built, naming the file and the row, or the file fails while it loads, naming itself.
/// </summary>
public sealed class BadContentTests(DuelFixture fixture) : IClassFixture<DuelFixture>
{
    /// <summary>
    /// Refusals are compared whole, so the two texts that several rows share stand here once; a row
    /// joins them with a semicolon and a space.
    /// </summary>
    private const string NO_RELEASE = "Match refused: table KeyEvent has no Ball event for clip pl.shoot (state Shoot of the animator controller)";
    private const string RELEASE = "the shot releases the ball at it";

    /// <summary>
    /// Patterns run in multiline mode over text with \n line ends, so ^ is the start of a row, and
    /// .*\n with an empty replacement takes out whole rows. In the second case the pattern matches
    /// the ids 127 to 139, and the refusal names sector 27. A replacement may use groups: $1 in the
    /// first case puts back the two fields before the changed type.
    /// </summary>
    public static TheoryData<string, string, string, string> Refused => new()
    {
        // file, pattern replaced, replacement, the refusal
        { "SkillData.csv", @"^(\d+,[^,]+),Basic,", "$1,Natural,", "Match refused: table SkillData has no row of type Basic" },
        { "InputDrag.csv", @"^1(2[7-9]|3\d),.*\n", "", "Match refused: table InputDrag has no row for sector 27 of ground 1, the sector shots fall back on" },
        { "InputDragArea.csv", @"^\d+,1,.*\n", "", "Match refused: table InputDrag row 100 (sector 0): table InputDragArea has no rows for drag area 1" },
        { "Area.xml", @"<Area id=""1"" type=""Fan""", @"<Area id=""1"" type=""Circle""", "Match refused: table Area: area 1 (Special) must be a fan" },
        { "Area.xml", @"<Area id=""4"" type=""Intersection"">", @"<Area id=""4"" type=""Union"">", "Match refused: table Area: area 4 (Middle) must be the intersection of a circle and a rectangle" },
        { "Area.xml", @"^.*name=""BounceBoardPointRight"".*\n", "", "Match refused: table Area has no constant BounceBoardPointRight" },
        { "Area.xml", @"value=""\(0.75, 3.35, 12.32\)""", @"value=""(0.75, 3.35)""", "Match refused: table Area: constant BounceBoardPointRight \"(0.75, 3.35)\" is malformed" },
        { "Area.xml", @"^.*<Area id=""1"".*\n", "", "Match refused: table Area: area 1 (Special) must be a fan" },
        { "SkillData.csv", @"^1,Jump shot,.*\n", "", "Match refused: player record slot 0 id 1000 role 65537: table SkillStudy row 1 teaches skill 1, which table SkillData has no row for" },
        // What the states' code looks up in the clips: the events, through the skills' and bodies' overrides, their
        // key points and parameters. Each of these used to load and then end every match at its first shot.
        { "KeyEvent.csv", @"^303,pl.shoot,Ball,", "303,pl.shoot,Hold,", NO_RELEASE + "; " + RELEASE },
        { "KeyEvent.csv", @"^303,.*\n", "", NO_RELEASE + "; " + RELEASE },
        { "KeyEvent.csv", @"^313,.*\n", "", "Match refused: table KeyEvent has no Ball event for clip pl.fadeaway (state Shoot of the animator controller, played in place of pl.shoot by skill 2 of table SkillData); " + RELEASE },
        { "KeyEvent.csv", @"^303,pl.shoot,Ball,0.65,,0", "399,pl.shoot,Ball,0.65,,0", "Match refused: clip pl.shoot of table Sample has no key point of body type 1 (table Body row 1) for its Ball event, table KeyEvent row 399 (state Shoot of the animator controller); " + RELEASE },
        { "KeyEvent.csv", @"^306,pl.shoot,Orient,0,0.2,1", "306,pl.shoot,Orient,0,0.2,", "Match refused: table KeyEvent row 306 (Orient event of clip pl.shoot) has no parameter 0, the target the player turns to" },
        { "SkillData.csv", @"pl.shoot:pl.fadeaway", "pl.shoot:Idle", "Match refused: skill 2 of table SkillData plays clip Idle in place of pl.shoot, which table Sample does not hold" },
        { "Body.csv", @"^2,body_tall,", "2,body_tall,pl.shoot:pl.hold", "Match refused: table KeyEvent has no Ball event for clip pl.hold (state Shoot of the animator controller, played in place of pl.shoot by body 2 of table Body); " + RELEASE },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ThePreMatchCheckRefusesContentThatWouldBreakTheMatch(string file, string pattern, string replacement, string refusal)
    {
        DuelContent content = LoadChanged(file, pattern, replacement);
        // Loading must stay silent here. A problem recorded at this point would mean the case
        // belongs in FailAtLoad, and the refusal below would no longer show that the pre-match
        // check found the damage itself.
        Assert.Empty(content.Problems);

        // The check runs inside the constructor, so a refused match never reaches the caller as an
        // object and there is nothing to dispose.
        var error = Assert.Throws<MatchSetupException>(() => new DuelMatch(content, 1));
        // Equality, not a search: row ids, the order of the parts and the punctuation are all
        // tested, so rewording a refusal means changing its row in Refused.
        Assert.Equal(refusal, error.Message);

        // Nothing of the refused match stays behind: the sound content still plays.
        using var good = new DuelMatch(fixture.Content, 1);
        Assert.True(good.Step([]));
    }

    /// <summary>
    /// The last value is a fragment to be found in some recorded line, not the whole line. The
    /// first case puts an extra element in front of Court, which leaves the file without a closing
    /// tag until LoadChanged appends one; the others need no such addition.
    /// </summary>
    public static TheoryData<string, string, string, string> FailAtLoad => new()
    {
        { "Area.xml", @"<Court>", "<Other><Court>", "Area: the root element Other holds no Constant or Area element" },
        { "Area.xml", @"<Area id=""6""", @"stray text <Area id=""6""", "Area: text \"stray text\" where elements belong in Court" },
        { "MatchShow.xml", @"^\s*<ConScore condition=""WideOpen"" score=""10""/>\n", "", "MatchShow: ConditionScore has no ConScore for condition WideOpen" },
        { "MatchShow.xml", @"<ConScore condition=""WideOpen"" score=""10""/>", "WideOpen 10", "MatchShow: text \"WideOpen 10\" where elements belong in ConditionScore" },
    };

    /// <summary>
    /// Damages a binary file, which the text replacement of LoadChanged is not made for, and
    /// follows the same content through both stages: the load records the problem and goes on
    /// without the clip, then the match is refused for lack of it.
    /// </summary>
    [Fact]
    public void AClipWhoseStoredNameHashIsNotItsNamesFailsAtLoadAndTheMatchIsRefused()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bad-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            DefaultContent.Build(dir);
            string path = Path.Combine(dir, "Sample", "pl.idle.bytes");
            byte[] bytes = File.ReadAllBytes(path);
            // The offset is fixed, so it is right only while the clip's file keeps its layout. The
            // byte must not be zero already, or the file would stay as built and the assertion on
            // Problems would fail.
            bytes[206] = 0;
            File.WriteAllBytes(path, bytes);
            DuelContent content = DuelContent.Load(dir);
            Assert.Contains(content.Problems, line => line.Contains("clip pl.idle stores the name hash"));

            // The controller's idle state has no clip now: refused before anything is built, not failed in Begin.
            var error = Assert.Throws<MatchSetupException>(() => new DuelMatch(content, 1));
            // The refusal speaks of the absent clip and the state that plays it, not of the hash;
            // the cause stands only in the line recorded by the load.
            Assert.Equal("Match refused: state Idle of the animator controller plays clip pl.idle, which table SampleData does not hold", error.Message);
            using var good = new DuelMatch(fixture.Content, 1);
            Assert.True(good.Step([]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(FailAtLoad))]
    public void ATableWithAWrongRootOrStrayTextFailsItsFileAtLoad(string file, string pattern, string replacement, string problem)
    {
        // Only the case that opens an Other element needs closing; for the rest null adds nothing.
        DuelContent content = LoadChanged(file, pattern, replacement, closeWith: replacement.StartsWith("<Other>") ? "</Other>" : null);
        Assert.Contains(content.Problems, line => line.Contains(problem));
    }

    /// <summary>
    /// Builds fresh default content, rewrites one text file by a regular expression and loads the
    /// result. The load finishes before the finally block deletes the folder, so callers get
    /// content whose files are already gone and can use only what was read.
    /// </summary>
    private static DuelContent LoadChanged(string file, string pattern, string replacement, string? closeWith = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "bad-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            DefaultContent.Build(dir);
            string path = Path.Combine(dir, file);
            // With \r\n left in, a pattern that expects \n right after a closing bracket would not
            // match, as the \r stands between them.
            string text = File.ReadAllText(path).ReplaceLineEndings("\n");
            string changed = Regex.Replace(text, pattern, replacement, RegexOptions.Multiline);
            // Guards the test data itself: if the built tables change so that a pattern matches
            // nothing, the test stops here rather than further on with a puzzling missing refusal.
            Assert.NotEqual(text, changed);
            File.WriteAllText(path, changed + (closeWith ?? ""));
            return DuelContent.Load(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Effect tables whose files went missing from the install: each fails, naming the file, instead of loading
/// as an empty or smaller table under which nothing, or less, shows. The builder's list of folder files names any file
/// lost; a folder made by hand, without the list, still fails on the files its table cannot do without.</summary>
public sealed class MissingEffectFileTests
{
    public static TheoryData<string, bool, string> Removed => new()
    {
        // the files removed, whether the folder list stays, what the failure says
        { "BuffEffect/BuffEffect.xml", true, "BuffEffect: the file BuffEffect is missing (table FolderFiles lists it)" },
        { "EvtEffect/EvtEffect.xml", true, "EvtEffect: the file EvtEffect is missing (table FolderFiles lists it)" },
        { "RoleEffect/*", true, "RoleEffect: the file fadeaway is missing (table FolderFiles lists it)" },
        { "RoleEffect/fadeaway.xml", true, "RoleEffect: the file fadeaway is missing (table FolderFiles lists it)" },
        { "RoleEffect/shoot.xml", true, "RoleEffect: the file shoot is missing (table FolderFiles lists it)" },
        { "RoleEffect/switch.xml", true, "RoleEffect: the file switch is missing (table FolderFiles lists it)" },
        { "BuffEffect/BuffEffect.xml", false, "BuffEffect: the required file BuffEffect is missing" },
        { "EvtEffect/EvtEffect.xml", false, "EvtEffect: the required file EvtEffect is missing" },
        { "RoleEffect/*", false, "RoleEffect: the directory holds no file" },
    };

    /// <summary>
    /// Parses one table on its own, without a configuration manager or a match, so the exception
    /// comes straight out of Parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removed))]
    public void ARemovedEffectFileFailsItsTable(string removed, bool listed, string problem)
    {
        string dir = Path.Combine(Path.GetTempPath(), "missing-fx-" + Guid.NewGuid().ToString("N"));
        try
        {
            DefaultContent.Build(dir);
            string folder = Path.Combine(dir, Path.GetDirectoryName(removed)!);
            // The last part of the path serves as a search pattern: * takes every file of the
            // folder, a plain name just that one.
            foreach (string file in Directory.GetFiles(folder, Path.GetFileName(removed)))
                File.Delete(file);
            if (!listed)
                File.Delete(Path.Combine(dir, IM.Config.FolderListing.FILE_NAME + ".csv"));
            // Made after the deletions, so the loader cannot have seen the files that are gone.
            var loader = new IM.Config.FolderConfigLoader(dir);
            // The folder name picks the table. RoleEffect comes through the default arm, so a case
            // for a new folder needs an arm of its own, or it would be parsed as player effects.
            IM.Config.ConfigBase table = Path.GetDirectoryName(removed) switch
            {
                "BuffEffect" => new Client.Fx.BuffEffectConfig { Loader = loader },
                "EvtEffect" => new Client.Fx.EvtEffectConfig { Loader = loader },
                _ => new Client.Fx.PlayerEffectDataConfig { Loader = loader },
            };
            // Throws accepts this exact type, so an exception of another or a derived type fails
            // the test.
            var error = Assert.Throws<IM.Config.ConfigReadException>(table.Parse);
            Assert.Equal(problem, error.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
