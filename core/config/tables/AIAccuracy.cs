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

    /// <summary>
    /// The success-chance factor of <paramref name="steps"/> for a score margin: the factor of the last step
    /// whose threshold the margin reaches, walking the ascending steps in order; 1 when none is reached.
    /// An empty text has no steps.
    /// </summary>
    public static Number StepFactor(string steps, int margin)
    {
        ArgumentNullException.ThrowIfNull(steps);
        // Read in place: a computer's every shot walks it, and the step must not allocate.
        Number factor = Number.one;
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
                throw new FormatException(string.Format("Not an integer:\"{0}\"", threshold.ToString()));
            if (margin < at) break;
            ReadOnlySpan<char> value = colon < 0 ? [] : step[(colon + 1)..];
            if (colon < 0 || value.Contains(':')) throw new FormatException(string.Format("Illegal factor step:\"{0}\"", step.ToString()));
            if (!Number.TryParse(value, out factor)) throw new FormatException("Number.Parse: Illegal format " + value.ToString());
        }
        return factor;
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
        row.__AIWaitShoot = cells.Int("AIWaitShoot");
        row.__WaitTime = cells.NumberRequired("WaitTime");
        return row.__Id;
    }
}
