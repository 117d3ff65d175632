/*
 * Checks that TurnPlayerParams turns NAME:value lines into tuning values and back. LoadOrCreate is
 * run against a real file in a temporary directory, while Parse gets lines in memory plus a label
 * that starts its messages. Problems go into a list the caller passes in, so a test reads both the
 * values and the list. A rejected value leaves the default in force.
 */
using Client.Match;

namespace Client.Tests.Match;

public sealed class TurnPlayerParamsTests
{
    /// <summary>
    /// Compared character by character with the file and with Format, so a changed default, line
    /// order, number format or final newline fails the test.
    /// </summary>
    private const string DEFAULT_FILE =
        "PURSUE_TIME:0.2\nVIEW_PURSUE_TIME:0.5\nMAX_DELAY_TIME:0.02\nMAX_VIEW_DELAY_TIME:0.034\nMAX_AHEAD_TIME:0.1\n" +
        "TURN_BEHIND_VIEW_ON:6\nTURN_BEHIND_VIEW_OFF:30\nMIN_PLAY_SPEED:0.05\nMAX_PLAY_SPEED:15\nTIP_PLAY_SPEED:0.5\n";

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_and_reads_back_the_same()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string path = Path.Combine(dir, TurnPlayerParams.FILE_NAME);
            var problems = new List<string>();

            TurnPlayerParams written = TurnPlayerParams.LoadOrCreate(path, problems);
            // The second call finds the file that the first one wrote, so it takes the reading
            // path.
            TurnPlayerParams read = TurnPlayerParams.LoadOrCreate(path, problems);

            Assert.Equal(DEFAULT_FILE, File.ReadAllText(path));
            Assert.Empty(problems);
            Assert.Equal(DEFAULT_FILE, written.Format());
            Assert.Equal(DEFAULT_FILE, read.Format());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Lines_override_in_any_order_and_bad_lines_are_reported_and_skipped()
    {
        string[] lines =
        [
            "MAX_PLAY_SPEED:8",          // 1
            "TURN_BEHIND_VIEW_OFF:40",   // 2
            "",                          // 3
            "PURSUE_TIME:abc",           // 4
            "PURSUE_TIMES:0.3",          // 5
            "TURN_BEHIND_VIEW_ON:6.5",   // 6
            "VIEW_PURSUE_TIME",          // 7
            "PURSUE_TIME:0",             // 8
            "TIP_PLAY_SPEED:0.4",        // 9
            "MAX_PLAY_SPEED:9",          // 10
        ];
        var problems = new List<string>();

        TurnPlayerParams tuning = TurnPlayerParams.Parse(lines, "tuning", problems);

        Assert.Equal(9, tuning.MAX_PLAY_SPEED);
        Assert.Equal(40, tuning.TURN_BEHIND_VIEW_OFF);
        Assert.Equal(0.4f, tuning.TIP_PLAY_SPEED);
        var defaults = new TurnPlayerParams();
        Assert.Equal(defaults.PURSUE_TIME, tuning.PURSUE_TIME);
        Assert.Equal(defaults.TURN_BEHIND_VIEW_ON, tuning.TURN_BEHIND_VIEW_ON);
        Assert.Equal(defaults.VIEW_PURSUE_TIME, tuning.VIEW_PURSUE_TIME);
        // Collection demands exactly these five messages, in line order.
        Assert.Collection(problems,
            p => Assert.StartsWith("tuning:4: PURSUE_TIME value \"abc\" is not a number", p),
            p => Assert.StartsWith("tuning:5: unknown name \"PURSUE_TIMES\"", p),
            p => Assert.StartsWith("tuning:6: TURN_BEHIND_VIEW_ON value \"6.5\" is not a whole number", p),
            p => Assert.StartsWith("tuning:7: VIEW_PURSUE_TIME has no value", p),
            p => Assert.StartsWith("tuning:8: PURSUE_TIME value 0 must be above 0", p));
    }

    [Fact]
    public void Speed_bounds_that_cross_fall_back_to_the_defaults()
    {
        var problems = new List<string>();

        TurnPlayerParams tuning = TurnPlayerParams.Parse(["MIN_PLAY_SPEED:4", "MAX_PLAY_SPEED:2"], "tuning", problems);

        // Each value is valid alone, but 4 is above 2, so both bounds return to their defaults.
        Assert.Equal((0.05f, 15f), (tuning.MIN_PLAY_SPEED, tuning.MAX_PLAY_SPEED));
        Assert.Single(problems, p => p.Contains("MIN_PLAY_SPEED 4 is above MAX_PLAY_SPEED 2"));
    }
}
