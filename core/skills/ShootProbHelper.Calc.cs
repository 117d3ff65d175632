using IM.Config;

namespace IM;

// The shot probability of a swipe: the sector's drag-area rows split the swipe into length bands (y) and three
// sideways columns (x); the row it falls into gives the chance and the candidate flights.
public static class ShootProbHelper
{
    /// <summary>The sector of a shot position without a drag row of its own.</summary>
    public const int FALLBACK_SECTOR = 27;

    public const int DEFAULT_SUCCESS_SOLUTION_ID = 11;
    public const int DEFAULT_FAIL_SOLUTION_ID = 10;

    private static readonly Number PERCENT = new(100);
    private static readonly Number COLUMN_EDGE = new(51);

    /// <summary>The area is not used; there is no disturbance in the shooting duel.</summary>
    public static ShootNum CalcProb(Player player, Court.Area area, DragOffset dg, int sectorIndex, Random random,
        out Number disturbProb, out Player? disturber, out int finalseletid)
    {
        disturbProb = Number.Zero;
        disturber = null;
        finalseletid = 0;
        return CalcProbMid(player, dg, sectorIndex, random, out disturbProb, out disturber, out finalseletid);
    }

    /// <summary>Two draws (the success, then the fail solution) unless the swipe's row is missing; none then.</summary>
    public static ShootNum CalcProbMid(Player player, DragOffset dg, int sectorIndex, Random random,
        out Number disturb, out Player? disturber, out int finalseletid)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(random);
        disturb = Number.Zero;
        disturber = null;
        finalseletid = 0;

        Match match = player.Match;
        InputDrag? spot = match.GetInputDragBySeletorIndex(sectorIndex);
        if (spot == null)
        {
            player.Logger.Error("未找到操作对应的投篮区域的{0}配置文件InputDragConfig --- ,区域设定为 27", sectorIndex);
            sectorIndex = FALLBACK_SECTOR;
            spot = match.GetInputDragBySeletorIndex(sectorIndex)
                ?? throw new InvalidOperationException("No drag row for sector " + FALLBACK_SECTOR);
        }
        IReadOnlyList<InputDragArea> rows = match.InputDragAreaConfig?.GetRowDataByAreaID(spot.DragArea)
            ?? throw new InvalidOperationException("No drag-area rows for drag area " + spot.DragArea);
        return CalcProbMid(player, rows, dg, sectorIndex, random, out finalseletid);
    }

    /// <summary>Over the given rows of the sector; an empty entry gives the default solutions without a draw.</summary>
    public static ShootNum CalcProbMid(Player player, IReadOnlyList<InputDragArea?> rows, DragOffset dg, int sectorIndex, Random random,
        out int finalseletid)
    {
        finalseletid = 0;
        InputDragArea? row = SelectRow(rows, dg, player.ShootCenterAreaLenthADD, player.BuffAddBuleArea);
        if (row == null)
            return new ShootNum(Number.Zero, DEFAULT_SUCCESS_SOLUTION_ID, DEFAULT_FAIL_SOLUTION_ID, sectorIndex);
        finalseletid = row.ID;

        Number p = (row.Shoot + player.ShootBuffAdd) / PERCENT;
        if (player.IsNpc)
        {
            AIAccuracy ai = player.Match.Tables.AIAccuracy?.GetRowData(player.AIAccuracyID)
                ?? throw new InvalidOperationException("No AI accuracy row " + player.AIAccuracyID);
            p *= AIFactor(player.Team.Score, player.Team.OppoTeam.Score, ai);
        }

        int s = random.Range(0, row.SucSulo.Count);
        int f = random.Range(0, row.FiledSulo.Count);
        return new ShootNum(p, row.SucSulo[s], row.FiledSulo[f], sectorIndex);
    }

    /// <summary>A computer shooter's factor: the level-or-ahead steps by the lead, else the behind steps by the deficit.</summary>
    public static Number AIFactor(int ownScore, int oppScore, AIAccuracy ai)
    {
        ArgumentNullException.ThrowIfNull(ai);
        return ownScore >= oppScore
            ? ai.AheadFactor(ownScore - oppScore)
            : ai.BehindFactor(oppScore - ownScore);
    }

    /// <summary>Column 0 left of -50, 1 from -50 to 50, 2 right of 50.</summary>
    public static int Column(int x) => x >= (int)COLUMN_EDGE ? 2 : x <= -(int)COLUMN_EDGE ? 0 : 1;

    /// <summary>
    /// The row the swipe falls into: first the two widened bands (centre band by <paramref name="centerAdd"/>, blue band by
    /// <paramref name="blueAdd"/>), else the plain bands with the widenings taken off the length; the last row when no
    /// band holds it. Null when the widened band's column has no row.
    /// </summary>
    public static InputDragArea? SelectRow(IReadOnlyList<InputDragArea?> rows, DragOffset dg, Number centerAdd, Number blueAdd)
    {
        ArgumentNullException.ThrowIfNull(rows);
        Number d1 = Number.Zero, f1 = Number.Zero, d2 = Number.Zero, f2 = Number.Zero;
        Span<int> col1 = stackalloc int[3];
        Span<int> col2 = stackalloc int[3];
        for (int i = 0; i < rows.Count; i++)
        {
            InputDragArea? row = rows[i];
            if (row == null)
                continue;
            if (row.Augf == 1)
            {
                d1 = row.Distance;
                f1 = row.Distancef;
                col1[row.Aug] = i;
            }
            else if (row.Augf == 2)
            {
                d2 = row.Distance;
                f2 = row.Distancef;
                col2[row.Aug] = i;
            }
        }

        Number y = new(dg.Y);
        int c = Column(dg.X);
        int index;
        if (d1 <= y && y < f1 + centerAdd)
        {
            index = col1[c];
        }
        else if (d2 <= y && y < f2 + blueAdd)
        {
            index = col2[c];
        }
        else
        {
            Number yy = y;
            if (yy >= f1 + centerAdd && yy < d2)
                yy -= centerAdd;
            if (yy >= f2 + blueAdd)
                yy -= blueAdd;
            index = rows.Count - 1;
            for (int i = 0; i < rows.Count; i++)
            {
                InputDragArea? row = rows[i];
                if (row != null && row.Distance <= yy && yy < row.Distancef && row.Aug == c)
                {
                    index = i;
                    break;
                }
            }
        }
        return rows[index];
    }
}
