using System.Globalization;
using IM;
using IM.Config;
using Platform;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>
/// Makes a computer-controlled player shoot in the shooting duel: picks the kind of shot, draws a swipe angle and
/// length inside that kind's ranges of the accuracy row and hands the swipe to the input reader. The simulation
/// then resolves the shot from the swipe exactly as for a human player.
/// </summary>
[TaskCategory("AI")]
public sealed class ShootOnlyShootMatch : PlayerAction
{
    /// <summary>The sector used when the player's position has none.</summary>
    public const int DEFAULT_SELECTOR = 30;

    /// <summary>The drag selector of the last shot.</summary>
    public int Index;

    /// <summary>The swipe angle of the last shot in degrees, a quarter turn back from the drawn one.</summary>
    public int CurrentArg;

    /// <summary>The swipe length of the last shot.</summary>
    public int CurrentOffcet;

    public readonly List<inputValueInfo> Seletor = [];

    /// <summary>The general generator all of its draws come from; never the match's.</summary>
    internal GeneralRandom Random { get; set; } = AiRandom.Shared;

    /// <summary>Failure when the player does not take inputs now (or the data cannot make a swipe), else Success.</summary>
    public override TaskResult OnUpdate()
    {
        AIInputReader? reader = InputReader.Value;
        if (reader == null || mPlayer == null || mMatch == null)
            return TaskResult.Failure;
        Index = reader.PlayerAreaIndex;
        if (!mPlayer.CanGetDispatcher)
            return TaskResult.Failure;

        FillSelector(reader.AIWaitRimBall, mPlayer.VertArea, mPlayer.IsDoubleScoreBuff, mPlayer.NextGoalIsChanceBall,
            mMatch.IsRimBoardState);
        if (Seletor.Count == 0)
        {
            LogManager.Common.Error("AI of {0} has no shot candidates (accuracy row {1})", mPlayer, mPlayer.AIAccuracyID);
            return TaskResult.Failure;
        }
        string info = Seletor[0].Info;
        if (!TryParseRanges(info, out int a, out int b, out int c, out int d))
        {
            LogManager.Common.Error("AI shot candidate \"{0}\" of accuracy row {1} is not angle^angle|length^length", info,
                mPlayer.AIAccuracyID);
            return TaskResult.Failure;
        }

        int angle = Random.Range(a, b);
        CurrentOffcet = Random.Range(c, d);
        CurrentArg = angle - 90;
        if (CurrentArg < 0)
            CurrentArg += 360;

        if (Index == 0)
            Index = DEFAULT_SELECTOR;
        InputDrag? drag = mMatch.GetInputDragBySeletorIndex(Index);
        if (drag == null)
        {
            LogManager.Common.Error("AI of {0} shoots from selector {1}, which ground {2} has no drag row for", mPlayer, Index,
                mMatch.CurMatchGroundID);
            return TaskResult.Failure;
        }

        reader.DragOffset = SwipeOffset(CurrentArg, CurrentOffcet, drag.CenterArea);
        reader.DragIn = DragIn.Shoot;
        return TaskResult.Success;
    }

    /// <summary>
    /// The candidates of one decision, the winner first: with a rim ball to wait for only the bank shot of the
    /// player's half; otherwise the ordinary shot and those the player's state allows, by weight, smallest first.
    /// </summary>
    internal void FillSelector(bool waitRimBall, Court.VertArea half, bool doubleBuff, bool chanceBall, bool rimBoardPeriod)
    {
        Seletor.Clear();
        CurAIEventTypeDo board = half == Court.VertArea.Right ? CurAIEventTypeDo.RightBoard : CurAIEventTypeDo.LeftBoard;
        if (waitRimBall)
        {
            AddCandidate(board);
            return;
        }
        AddCandidate(CurAIEventTypeDo.Defoult);
        if (doubleBuff)
            AddCandidate(CurAIEventTypeDo.Double);
        if (chanceBall)
            AddCandidate(CurAIEventTypeDo.ChanceBall);
        if (rimBoardPeriod)
            AddCandidate(board);
        SortByWeight(Seletor, Random);
    }

    /// <summary>
    /// Smallest weight first. Equal weights are ordered by draws (above one half the earlier goes after the later);
    /// an insertion sort keeps that well defined whatever the draws give.
    /// </summary>
    internal static void SortByWeight(List<inputValueInfo> list, GeneralRandom random)
    {
        for (int i = 1; i < list.Count; i++)
        {
            for (int j = i; j > 0; j--)
            {
                inputValueInfo earlier = list[j - 1], later = list[j];
                int order = earlier.Weight.CompareTo(later.Weight);
                if (order == 0)
                    order = random.Value > 0.5f ? 1 : 0;
                if (order <= 0)
                    break;
                list[j - 1] = later;
                list[j] = earlier;
            }
        }
    }

    /// <summary>Reads "A^B|C^D": the angle range A to B and the length range C to D.</summary>
    internal static bool TryParseRanges(string info, out int a, out int b, out int c, out int d)
    {
        a = b = c = d = 0;
        // Read in place: the computer reads its row at every shot. Parts past the second are ignored.
        ReadOnlySpan<char> first = info, second = NextPart(ref first, '|', out bool found);
        return found && TryParseRange(first, out a, out b) && TryParseRange(second, out c, out d);
    }

    /// <summary>Cuts <paramref name="text"/> at its first separator and gives the part after it, up to the next one.</summary>
    private static ReadOnlySpan<char> NextPart(ref ReadOnlySpan<char> text, char separator, out bool found)
    {
        int at = text.IndexOf(separator);
        found = at >= 0;
        if (!found)
            return default;
        ReadOnlySpan<char> rest = text[(at + 1)..];
        text = text[..at];
        int end = rest.IndexOf(separator);
        return end < 0 ? rest : rest[..end];
    }

    /// <summary>The swipe of an angle (0 right, 90 up) and a length, lifted by the sector's centre area, in single precision.</summary>
    internal static DragOffset SwipeOffset(int arg, int length, int centerArea)
    {
        float r = arg * 3.1415927f / 180f;
        float c = MathF.Cos(r);
        float s = MathF.Sin(r);
        int x = (int)(c * length);
        int y = (int)(s * length + centerArea);
        return new DragOffset(unchecked((short)x), unchecked((short)y));
    }

    private void AddCandidate(CurAIEventTypeDo kind)
    {
        if (AIIputInfo.TryGetValue(kind, out inputValueInfo candidate))
            Seletor.Add(candidate);
    }

    private static bool TryParseRange(ReadOnlySpan<char> text, out int low, out int high)
    {
        low = high = 0;
        ReadOnlySpan<char> second = NextPart(ref text, '^', out bool found);
        return found
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out low)
            && int.TryParse(second, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out high);
    }
}

/// <summary>Three factors read from "p|p1|p2"; missing parts stay 0.</summary>
public readonly record struct Accuracy(float Param, float Param1, float Param2)
{
    public static Accuracy Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] parts = text.Split('|');
        return new Accuracy(Part(parts, 0), Part(parts, 1), Part(parts, 2));
    }

    private static float Part(string[] parts, int i) =>
        i < parts.Length ? float.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture) : 0f;
}
