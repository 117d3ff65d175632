using System.Globalization;

namespace IM.Config;

/// <summary>
/// Shot behaviour of a computer-controlled player. The aim texts hold an angle range and a drag-length
/// range, each "low^high", joined by "|"; the factor texts hold "threshold:factor" steps joined by "|"
/// (see <see cref="StepFactor"/>). Both are converted where they are used.
/// </summary>
public sealed class AIAccuracy
{
    internal int __Id;
    internal string __Shootarea = string.Empty;
    internal int __Shootweight;
    internal string __Doubletimearea = string.Empty;
    internal int __DoubleTimeWeight;
    internal string __ChanceBallArea = string.Empty;
    internal int __ChanceBallWeight;
    internal string __LeftBoardArea = string.Empty;
    internal int __LeftBoardWeight;
    internal string __RightBoardArea = string.Empty;
    internal int __RightBoardWeight;
    internal string __AIShootattr = string.Empty;
    internal string __AIShootcut = string.Empty;
    internal int __AIWaitShoot;
    internal Number __WaitTime;

    public int Id => __Id;
    /// <summary>Normal aim.</summary>
    public string Shootarea => __Shootarea;
    public int Shootweight => __Shootweight;
    /// <summary>Aim while the player has the double-score state.</summary>
    public string Doubletimearea => __Doubletimearea;
    public int DoubleTimeWeight => __DoubleTimeWeight;
    /// <summary>Aim when the player's next goal is a chance ball.</summary>
    public string ChanceBallArea => __ChanceBallArea;
    public int ChanceBallWeight => __ChanceBallWeight;
    /// <summary>Aim for a rim-and-board period while the player's VertArea flag is clear.</summary>
    public string LeftBoardArea => __LeftBoardArea;
    public int LeftBoardWeight => __LeftBoardWeight;
    /// <summary>Aim for a rim-and-board period while the player's VertArea flag is set.</summary>
    public string RightBoardArea => __RightBoardArea;
    public int RightBoardWeight => __RightBoardWeight;
    /// <summary>Success-chance factor steps when the shooter's team is behind.</summary>
    public string AIShootattr => __AIShootattr;
    /// <summary>Success-chance factor steps when the shooter's team is level or ahead.</summary>
    public string AIShootcut => __AIShootcut;
    /// <summary>1 lets the player hold its shot for a coming rim-and-board period.</summary>
    public int AIWaitShoot => __AIWaitShoot;
    /// <summary>Seconds of the rim-and-board wait window.</summary>
    public Number WaitTime => __WaitTime;

    // The factor texts read into steps with the row: a computer's every shot walks one.
    internal FactorSteps __AIShootattrSteps = FactorSteps.None;
    internal FactorSteps __AIShootcutSteps = FactorSteps.None;

    /// <summary>The factor of <see cref="AIShootattr"/> for a deficit (see <see cref="StepFactor"/>).</summary>
    public Number BehindFactor(int deficit) => __AIShootattrSteps.Factor(deficit);
    /// <summary>The factor of <see cref="AIShootcut"/> for a lead (see <see cref="StepFactor"/>).</summary>
    public Number AheadFactor(int lead) => __AIShootcutSteps.Factor(lead);

    /// <summary>
    /// The success-chance factor of <paramref name="steps"/> for a score margin: the factor of the last step
    /// whose threshold the margin reaches, walking the ascending steps in order; 1 when none is reached.
    /// An empty text has no steps. A malformed step fails only when the walk reaches it.
    /// </summary>
    public static Number StepFactor(string steps, int margin) => FactorSteps.Read(steps).Factor(margin);

    /// <summary>
    /// Factor steps read once; immutable, so rows shared between matches on several threads may walk them. A malformed
    /// step ends the read and is kept as the failure the walk raises on reaching it.
    /// </summary>
    internal sealed class FactorSteps
    {
        public static readonly FactorSteps None = new([], [], int.MaxValue, null);

        private readonly int[] mThresholds;
        private readonly Number[] mFactors;
        // The walk reaches the failure when the margin is at least this (int.MinValue: whatever the margin).
        private readonly int mFailFrom;
        private readonly string? mFailure;

        private FactorSteps(int[] thresholds, Number[] factors, int failFrom, string? failure)
        {
            mThresholds = thresholds;
            mFactors = factors;
            mFailFrom = failFrom;
            mFailure = failure;
        }

        public static FactorSteps Read(string steps)
        {
            ArgumentNullException.ThrowIfNull(steps);
            var thresholds = new List<int>();
            var factors = new List<Number>();
            int failFrom = int.MaxValue;
            string? failure = null;
            ReadOnlySpan<char> rest = steps;
            while (rest.Length > 0)
            {
                int bar = rest.IndexOf('|');
                ReadOnlySpan<char> step = bar < 0 ? rest : rest[..bar];
                rest = bar < 0 ? [] : rest[(bar + 1)..];
                if (step.IsEmpty) continue;
                int colon = step.IndexOf(':');
                ReadOnlySpan<char> threshold = colon < 0 ? step : step[..colon];
                if (!int.TryParse(threshold, NumberStyles.Integer, CultureInfo.InvariantCulture, out int at))
                {
                    (failFrom, failure) = (int.MinValue, string.Format("Not an integer:\"{0}\"", threshold.ToString()));
                    break;
                }
                ReadOnlySpan<char> value = colon < 0 ? [] : step[(colon + 1)..];
                if (colon < 0 || value.Contains(':'))
                {
                    (failFrom, failure) = (at, string.Format("Illegal factor step:\"{0}\"", step.ToString()));
                    break;
                }
                if (!Number.TryParse(value, out Number factor))
                {
                    (failFrom, failure) = (at, "Number.Parse: Illegal format " + value.ToString());
                    break;
                }
                thresholds.Add(at);
                factors.Add(factor);
            }
            return new FactorSteps([.. thresholds], [.. factors], failFrom, failure);
        }

        public Number Factor(int margin)
        {
            Number factor = Number.One;
            for (int i = 0; i < mThresholds.Length; i++)
            {
                if (margin < mThresholds[i]) return factor;
                factor = mFactors[i];
            }
            if (mFailure != null && margin >= mFailFrom) throw new FormatException(mFailure);
            return factor;
        }
    }
}

public sealed class AIAccuracyConfig : TitledDataConfig<AIAccuracy>
{
    public const string __config_file_name = "AIAccuracy";

    public AIAccuracyConfig() : base(__config_file_name) { }

    protected override int ReadRow(AIAccuracy row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__Shootarea = cells.Text("Shootarea");
        row.__Shootweight = cells.Int("Shootweight");
        row.__Doubletimearea = cells.Text("Doubletimearea");
        row.__DoubleTimeWeight = cells.Int("DoubleTimeWeight");
        row.__ChanceBallArea = cells.Text("ChanceBallArea");
        row.__ChanceBallWeight = cells.Int("ChanceBallWeight");
        row.__LeftBoardArea = cells.Text("LeftBoardArea");
        row.__LeftBoardWeight = cells.Int("LeftBoardWeight");
        row.__RightBoardArea = cells.Text("RightBoardArea");
        row.__RightBoardWeight = cells.Int("RightBoardWeight");
        row.__AIShootattr = cells.Text("AIShootattr");
        row.__AIShootcut = cells.Text("AIShootcut");
        row.__AIShootattrSteps = AIAccuracy.FactorSteps.Read(row.__AIShootattr);
        row.__AIShootcutSteps = AIAccuracy.FactorSteps.Read(row.__AIShootcut);
        row.__AIWaitShoot = cells.Int("AIWaitShoot");
        row.__WaitTime = cells.NumberRequired("WaitTime");
        return row.__Id;
    }
}
