using IM.Config;

namespace IM;

// The shooting-duel values a player brings from its record and the rule: bonus points, the goal-show lists and
// the chance balls drawn while it is built.
public sealed partial class Player
{
    private static readonly Number ATTR_FLOAT_STEP = Number.FromRaw(209715);

    private void InitShootingDuelValues(MatchTables tables)
    {
        foreach (uint id in Info.GoalShowData.GoalShows)
            mGoalShows.Add(CanUseThisScoreShowInThisMatch(tables.GoalShow, unchecked((int)id)) ? unchecked((int)id) : 0);
        foreach (uint id in Info.RandomShow.GoalShows)
        {
            int show = unchecked((int)id);
            if (!mRandomShows.Contains(show) && CanUseThisScoreShowInThisMatch(tables.GoalShow, show))
                mRandomShows.Add(show);
        }
        IsWarmUpState = Info.WarmUpNum > 0;

        MatchRule rule = Match.Rule;
        ShootCenterAreaLenthADD = new Number(Ratio(tables, BuffAddType.CENTERAREAADD).Scale(Info.ShootCenterAreaLenthADD));
        ChanceBallExtarGetScore = Ratio(tables, BuffAddType.CHANCEBALLADDSCORE).Scale(Info.ChanceBallExtarGetScore) + 2;
        BuffAddRatio chanceRatio = Ratio(tables, BuffAddType.CHANCEBALLRATIOADD);
        BuffAddChanceBallProbability =
            ((rule.ChanceBallOnStart + new Number(Info.BuffAddChanceBallProbability)) / new Number(chanceRatio.AttrNeedNum)
             * new Number(chanceRatio.AttrIncrease)).truncate;
        BuffAddDoubleScoreBuffScoreNum = new Number(Ratio(tables, BuffAddType.GETDOUBLEBUFFPOINT).Scale(Info.BuffAddDoubleScoreBuffScoreNum));
        DoubleBuffTime = rule.DoubleBuffTime + BuffAddDoubleScoreBuffScoreNum;
        BuffAddBuleArea = new Number(Ratio(tables, BuffAddType.RIMBOARDAREAADD).Scale(Info.BuffAddBuleAreaNum));
        ShootBuffAdd = new Number(Ratio(tables, BuffAddType.ShootProbAddByAttr).Scale(Info.ShootProbAdd));
        HollowBallExtarGetScore = Ratio(tables, BuffAddType.HOLLOWBALLEXTARGETSCORE).Scale(Info.HollowBallExtarGetScore);
        PunchBallExtarGetScore = Ratio(tables, BuffAddType.PUNCHBALLEXTARGETSCORE).Scale(Info.PunchBallExtarGetScore);
        if (Info.AbilityList.Contains((uint)AbilityEnum.ChanceBall))
            PrepareChanceBalls();
        DoubleScoreBuffScoreNum = rule.DoubleBuffTimes;
        mIsDoubleScoreBuff = false;
        CurrentPerfectBallNum = Number.Zero;
        CurrentDoubleScoreBuffNum = Number.Zero;
        PutBallTotleTimes = 0;
    }

    /// <summary>False for id 0; else whether the show's own and opposing slots fit this match's team size.</summary>
    public bool CanUseThisScoreShowInThisMatch(GoalShowConfig goalShowConfig, int id)
    {
        if (id == 0)
            return false;
        GoalShow? show = goalShowConfig.GetRowData(id);
        return show != null && show.IsUsable(TeamSize);
    }

    /// <summary>
    /// Marks some of the player's shot numbers 2 .. b (b = a third of the match time) as chance balls: b - 1
    /// draws shuffle the candidates, the first (rule count + bonus) of them are kept, ascending.
    /// </summary>
    public void PrepareChanceBalls()
    {
        int a = Match.Rule.ChanceBallsNum.truncate;
        int c = a + BuffAddChanceBallProbability;
        int b = (Match.Timer.TotalMatchTime / new Number(3)).truncate;
        int length = b - 1;
        if (length <= 0)
            return;
        var candidates = new uint[length];
        for (int i = 0; i < length; i++)
            candidates[i] = (uint)(i + 2);
        for (int i = 0; i < length; i++)
        {
            // The range ends at b - 3, so the last index is never drawn.
            int j = Match.Random.Range(0, b - 2);
            if (j != i)
                (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        int keep = c < length ? c : length;
        for (int i = 0; i < keep; i++)
            mAllChanceBalls.Add(candidates[i]);
        mAllChanceBalls.Sort();
    }

    /// <summary>Whether the player's next shot is one of its chance balls.</summary>
    public bool NextBallIsChanceBallCheck() => mAllChanceBalls.Contains((uint)(PutBallTotleTimes + 1));

    /// <summary>Chance balls still ahead.</summary>
    public int GetCurHasChanceNum()
    {
        int count = 0;
        foreach (uint shot in mAllChanceBalls)
        {
            if (shot > PutBallTotleTimes)
                count++;
        }
        return count;
    }

    public void CloneChanceBallInfo(out List<uint> listInfo) => listInfo = new List<uint>(mAllChanceBalls);

    /// <summary>Adds to the centre-band or the rim-and-board band widening; other types change nothing.</summary>
    public void ChangePlayerValue(BuffAddType btt, Number value)
    {
        if (btt == BuffAddType.CENTERAREAADD)
            ShootCenterAreaLenthADD += value;
        else if (btt == BuffAddType.RIMBOARDAREAADD)
            BuffAddBuleArea += value;
    }

    /// <summary>
    /// A computer-controlled player whose attributes float gains 20 % on its base attributes 1 .. count - 1 when
    /// trailing by 8 or more, loses 20 % when leading by as much, else only cuts them to whole numbers. Ids
    /// missing from the record are skipped.
    /// </summary>
    public void OnScoreChange()
    {
        if (!mAttrFloat)
            return;
        int d = Team.Score - Team.OppoTeam.Score;
        d = d < -8 ? -8 : (d > 8 ? 8 : d);
        int k = -d / 8;
        Number factor = Number.One + new Number(k) * ATTR_FLOAT_STEP;
        int count = mBaseAttr.Count;
        for (int key = 1; key < count; key++)
        {
            if (mBaseAttr.TryGetValue(key, out Number value))
                mBaseAttr[key] = new Number((value * factor).truncate);
        }
        DropAttrCache();
    }

    private static BuffAddRatio Ratio(MatchTables tables, BuffAddType type) =>
        RequireRow(tables.BuffAddRatio.GetRowData((int)type), tables.BuffAddRatio.FileName, (int)type);
}
