/*
 * Cross-checks the tables of the parsed default content against each other and against the court
 * geometry, only reading the shared fixture. Several tests start from GroundSpots, follow a spot's
 * sector into the shot solutions or its drag area into the bands, and ask that the ids named there
 * can be looked up. The others cover the rows for computer players, goal shows, rim-and-board
 * shots and court areas, including text fields with small formats of their own, which AssertAim
 * and AssertFactorSteps take apart.
 */
using System.Globalization;
using ContentBuilder;
using IM;
using IM.Config;
using Math = IM.Math;

namespace Content.Tests;

/// <summary>The default content loads as a match loads it, and what its tables name exists.</summary>
public sealed class ContentCheckTests(ContentFixture content) : IClassFixture<ContentFixture>
{
    /// <summary>
    /// Sector ids, compared with a spot's PointID and not with its row ID.
    /// </summary>
    private const int START_SPOT_1 = 28;
    private const int START_SPOT_2 = 29;

    [Fact]
    public void EveryGroupParsesWithoutErrorOrWarning()
    {
        Assert.Empty(content.Problems);
        // An empty problem list alone would also fit a parse that ran out of time, so both groups
        // must report themselves parsed.
        Assert.True(content.Manager.IsGroupParsed(ConfigGroup.Match));
        Assert.True(content.Manager.IsGroupParsed(ConfigGroup.MatchPro));
        Assert.Equal(40, content.Solutions.SolutionGroups.Count);
        Assert.NotNull(content.Table<CommandConditionConfig>().GetConditions(Command.Shoot));
        Assert.NotNull(content.Table<CommandConditionConfig>().GetViewConditions(Command.Shoot));
    }

    [Fact]
    public void EverySpotIsTheSectorOfItsOwnPositionAndEverySectorHasASpot()
    {
        ShootSolutionData data = content.Solutions;
        Vector3 rim = new Court(content.Table<AreaConfig>()).RimCenter;
        List<InputDrag> spots = GroundSpots();
        foreach (InputDrag spot in spots)
        {
            // The table holds plan coordinates: its y becomes the z of the world, at height zero.
            Assert.Equal(spot.PointID, data.CalcSectorIndex(new Vector3(spot.Player1x, Number.Zero, spot.Player1y), rim));
            Assert.True(data.SolutionGroups.ContainsKey(spot.PointID), $"spot {spot.ID}: no solutions for sector {spot.PointID}");
        }
        // Both sides are sorted lists, not sets, so this fails for a sector without a spot and
        // also for two spots that share one: sectors 0, 1 against spots 0, 1, 1 differ in length.
        Assert.Equal(data.SolutionGroups.Keys.Order(), spots.Select(s => s.PointID).Order());
        Assert.NotNull(content.Table<MatchGroundDataConfig>().GetRowData(DefaultContent.GROUND));
    }

    [Fact]
    public void StartSpotsAndResetPoolsServeTwoPlayers()
    {
        List<InputDrag> spots = GroundSpots();
        Assert.Contains(spots, s => s.PointID == START_SPOT_1);
        Assert.Contains(spots, s => s.PointID == START_SPOT_2);
        // Each player holds one spot of a pool while the other draws from it.
        Assert.True(spots.Count(s => s.Postype == 1 && s.PointID is not START_SPOT_1 and not START_SPOT_2) >= 2);
        Assert.True(spots.Count(s => s.Postype == 2) >= 2);

        // Two-point spots stand inside the three-point line, three-point spots beyond it.
        AreaConfig areas = content.Table<AreaConfig>();
        foreach (InputDrag spot in spots.Where(s => s.Postype is 1 or 2))
        {
            int area = AreaOf(areas, new Vector2(spot.Player1x, spot.Player1y));
            // The comparison leans on the order of Court.Area: ids up to Middle are two-point
            // ground, those above it three-point ground. Reordering the enum would break it.
            Assert.True(spot.Postype == 1 ? area <= (int)Court.Area.Middle : area > (int)Court.Area.Middle,
                $"spot {spot.PointID} (type {spot.Postype}) is in area {area}");
        }
    }

    [Fact]
    public void DragBandsNameFlightsOfTheirSpotsSector()
    {
        ShootSolutionData data = content.Solutions;
        InputDragAreaConfig bands = content.Table<InputDragAreaConfig>();
        foreach (InputDrag spot in GroundSpots())
        {
            // A missing group becomes a failure that names the spot; the loop would otherwise stop
            // on a null reference that names nothing.
            IReadOnlyList<InputDragArea> group = bands.GetRowDataByAreaID(spot.DragArea)
                ?? throw new Xunit.Sdk.XunitException($"spot {spot.PointID}: no bands for group {spot.DragArea}");
            foreach (InputDragArea band in group)
            {
                // Without these two checks an empty list would pass, because the loops below would
                // have nothing to look at.
                Assert.NotEmpty(band.SucSulo);
                Assert.NotEmpty(band.FiledSulo);
                // The lookup takes a made flight's id third and a missed one's fourth, with 0 in
                // the place not used. The property pattern also rejects null, so one assertion
                // covers a flight that is missing and one with the wrong result.
                foreach (int id in band.SucSulo)
                    Assert.True(data.GetSolutionByIDAndGoal(spot.PointID, true, id, 0) is { IsSuccess: true }, $"band {band.ID}: no made flight {id} in sector {spot.PointID}");
                foreach (int id in band.FiledSulo)
                    Assert.True(data.GetSolutionByIDAndGoal(spot.PointID, false, 0, id) is { IsSuccess: false }, $"band {band.ID}: no missed flight {id} in sector {spot.PointID}");
            }
        }
    }

    [Fact]
    public void DragBandsMatchTheMeterAndRewardAnAimedSwipe()
    {
        InputDragAreaConfig bands = content.Table<InputDragAreaConfig>();
        foreach (InputDrag spot in GroundSpots())
        {
            // Row order matters in this list: the last row is taken as the wild band, and Last
            // picks the reference length for each kind.
            List<InputDragArea> group = [.. bands.GetRowDataByAreaID(spot.DragArea)!];
            for (int aug = 0; aug <= 2; aug++)
            {
                // One perfect and one rim-and-board band per column, at the same lengths in every column.
                InputDragArea perfect = Assert.Single(group, b => b.Augf == 1 && b.Aug == aug);
                InputDragArea rimBoard = Assert.Single(group, b => b.Augf == 2 && b.Aug == aug);
                // The reference is the last row of the same kind, whatever its column, so passing
                // for all three values of aug means that the three columns start at one length.
                Assert.Equal(group.Last(b => b.Augf == 1).Distance, perfect.Distance);
                Assert.Equal(group.Last(b => b.Augf == 2).Distance, rimBoard.Distance);

                // The meter draws the perfect band round the spot's centre line, the rim-and-board band at its place.
                Assert.Equal(new Number(spot.Startdraglength), perfect.Distancef - perfect.Distance);
                // Width and middle together fix both ends: a Startdraglength of 20 with a
                // CenterArea of 150 would ask for a band from 140 to 160.
                Assert.Equal(new Number(spot.CenterArea), (perfect.Distance + perfect.Distancef) / 2);
                // The field holds the middle and the width as text, parted by a colon, the middle
                // first: 200:30 would ask for a band from 185 to 215.
                string[] meter = spot.Startdraglength4.Split(':');
                Assert.Equal(Number.Parse(meter[0]), (rimBoard.Distance + rimBoard.Distancef) / 2);
                Assert.Equal(Number.Parse(meter[1]), rimBoard.Distancef - rimBoard.Distance);
            }

            // A swipe straight along the centre line scores often, one beyond every band (the last row) rarely,
            // one off to the side less often than straight.
            InputDragArea centre = group.Single(b => b.Augf == 1 && b.Aug == 1);
            Assert.True(centre.Shoot >= new Number(70), $"group {spot.DragArea}: perfect band {centre.Shoot}");
            Assert.True(group[^1].Shoot <= new Number(5), $"group {spot.DragArea}: wild band {group[^1].Shoot}");
            // A side band is set against the centre band of the same kind and starting length.
            // Single throws when there is none or more than one, so a side band without its
            // counterpart fails too, and so does one with an equal chance.
            foreach (InputDragArea side in group.Where(b => b.Aug != 1))
                Assert.True(side.Shoot < group.Single(b => b.Aug == 1 && b.Augf == side.Augf && b.Distance == side.Distance).Shoot);
        }
    }

    [Fact]
    public void SectorZeroHoldsTheFlightsTheBallFallsBackOn()
    {
        ShootSolutionData data = content.Solutions;
        // Flights 11 (made) and 10 (missed) are asked for by id, so renumbering sector 0 fails
        // here even when the random draws below still find something.
        Assert.NotNull(data.GetSolutionByIDAndGoal(0, true, 11, 0));
        Assert.NotNull(data.GetSolutionByIDAndGoal(0, false, 0, 10));
        // A fixed seed keeps the draws the same in every run.
        var random = new IM.Random(7);
        Assert.NotNull(data.GetSolution(0, true, ShootType.Shoot, 0, random));
        Assert.NotNull(data.GetSolution(0, false, ShootType.Shoot, 0, random));
    }

    [Fact]
    public void ComputerPlayersNameTheirAccuracyRowsAndEveryAimParses()
    {
        AIAccuracyConfig accuracy = content.Table<AIAccuracyConfig>();
        Assert.NotNull(accuracy.GetRowData(1));
        BallSkinDataConfig skins = content.Table<BallSkinDataConfig>();
        foreach (NpcData npc in content.Table<NpcDataConfig>().Rows)
        {
            // The counts come first because the accuracy id is the second entry of AiNpc; with a
            // shorter list the index on the next line would throw without naming the npc.
            Assert.True(npc.AiNpc.Count >= 2 && npc.AiRole.Count >= 1, $"npc {npc.Id}: behaviour and accuracy ids");
            Assert.True(accuracy.GetRowData(npc.AiNpc[1]) != null, $"npc {npc.Id}: no accuracy row {npc.AiNpc[1]}");
            foreach (int skin in npc.BallskinId)
                Assert.True(skins.GetRowData(skin) != null, $"npc {npc.Id}: no ball skin {skin}");
        }
        // Goes through all rows, also those no npc refers to.
        foreach (AIAccuracy row in accuracy.Rows)
        {
            foreach (string aim in (string[])[row.Shootarea, row.Doubletimearea, row.ChanceBallArea, row.LeftBoardArea, row.RightBoardArea])
                AssertAim(aim);
            AssertFactorSteps(row.AIShootattr);
            AssertFactorSteps(row.AIShootcut);
        }
    }

    [Fact]
    public void PlayerAndCourtTablesHoldWhatTheMatchLooksUp()
    {
        Assert.Contains('^', content.Table<BallSkinDataConfig>().GetRowData(1)!.Model);
        Assert.True(content.Table<BodyConfig>().GetRowCount() > 0);
        foreach (GoalShow show in content.Table<GoalShowConfig>().Rows)
        {
            // Usable in a one-on-one match: no team mates needed besides the scorer.
            Assert.Equal(0, show.Self.Count(p => p != 0));
            Assert.Contains(':', show.Prefab);
        }

        // The rim-and-board rows are looked up by every id from 0 to the count - 1.
        var rimBoard = content.Table<MatchRimBoardDataConfig>();
        // Ids must run from 0 without gaps: five rows must carry the ids 0 to 4, so numbering that
        // starts at 1 fails.
        for (int id = 0; id < rimBoard.GetRowCount(); id++)
        {
            MatchRimBoardData row = rimBoard.GetRowData(id)!;
            Assert.Equal(DefaultContent.GROUND, row.Libground);
            string[] prob = row.Prob.Split(':');
            // Two numbers in ascending order; equal ones are allowed.
            Assert.True(prob.Length == 2 && Number.Parse(prob[0]) <= Number.Parse(prob[1]));
        }

        AreaConfig areas = content.Table<AreaConfig>();
        for (int id = 0; id < (int)Court.Area.Count; id++) Assert.NotNull(areas.GetArea(id));
        Assert.IsType<Fan>(areas.GetArea((int)Court.Area.Special));
        // The order of the two parts counts: the circle comes first and the rectangle second.
        var middle = Assert.IsType<IntersectionArea>(areas.GetArea((int)Court.Area.Middle));
        Assert.IsType<Circle>(middle.Area0);
        Assert.IsType<Rectangle>(middle.Area1);
        // A court over the table stands its rim at the table's basket, where the flights were computed to go.
        Vector2 basket = Vector2.Parse(areas.GetConstant("Basket")!);
        Vector3 rim = new Court(areas).RimCenter;
        Assert.Equal(new Vector3(basket.X, Court.RIM_HEIGHT, basket.Y), rim);
        // Against the builder's rim a distance of up to one Epsilon is allowed, while the court's
        // rim must equal the table's basket exactly.
        Assert.True(Vector3.Distance(rim, ContentBuilder.Hoop.RIM_CENTER) <= Number.Epsilon);
        // The parsed values are dropped, so these last three lines can fail the test only by an
        // exception.
        Number.Parse(areas.GetConstant("Radius3PT")!);
        Vector3.Parse(areas.GetConstant("BounceBoardPointFront")!);
        Vector3.Parse(areas.GetConstant("BounceBoardPointRight")!);
    }

    /// <summary>
    /// Rows of other grounds are left out, so nothing in this class vouches for them.
    /// </summary>
    private List<InputDrag> GroundSpots() =>
        [.. content.Table<InputDragConfig>().Rows.Where(r => r.AreaID == DefaultContent.GROUND)];

    /// <summary>The court area of a plan point: the lowest id whose shape holds it.</summary>
    private static int AreaOf(AreaConfig areas, Vector2 point)
    {
        // Where shapes overlap, the search order decides: a point inside both area 1 and area 4
        // belongs to area 1. An id without a shape is passed over.
        for (int id = 0; id < (int)Court.Area.Count; id++)
        {
            if (areas.GetArea(id)?.In(point) == true) return id;
        }
        return (int)Court.Area.Invalid;
    }

    /// <summary>
    /// An aim is two ranges parted by |, each a lower and a higher integer parted by ^. The text
    /// -10^10|20^40 passes, since -10 &lt; 10 and 20 &lt; 40; 10^10|20^40 fails, because equal
    /// bounds leave no range.
    /// </summary>
    private static void AssertAim(string text)
    {
        string[] ranges = text.Split('|');
        Assert.Equal(2, ranges.Length);
        foreach (string range in ranges)
        {
            string[] bounds = range.Split('^');
            Assert.True(bounds.Length == 2 && Int(bounds[0]) < Int(bounds[1]), $"aim {text}");
        }
    }

    /// <summary>
    /// Steps are threshold:factor entries parted by |, with strictly rising thresholds. The text
    /// 0:0.5|50:1 passes; 50:1|50:2 fails on the repeated 50. An empty text fails too, as it splits
    /// into one empty entry that has a single part.
    /// </summary>
    private static void AssertFactorSteps(string text)
    {
        // Starting at the lowest int lets the first threshold be negative.
        int last = int.MinValue;
        foreach (string entry in text.Split('|'))
        {
            string[] parts = entry.Split(':');
            Assert.Equal(2, parts.Length);
            int threshold = Int(parts[0]);
            Assert.True(threshold > last, $"factor steps {text} are not ascending");
            last = threshold;
            Number.Parse(parts[1]);
        }
    }

    /// <summary>
    /// The invariant culture keeps the reading of a minus sign the same on every machine; text that
    /// is no integer throws and so fails the test.
    /// </summary>
    private static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
