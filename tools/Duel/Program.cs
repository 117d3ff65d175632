/*
 * Runs a shooting duel from the command line and reports through both its text output and its exit
 * code. Online runs get the first look at the arguments; otherwise the options are read in full,
 * and then one of three paths is taken: replaying a window report, measuring balance over many
 * seeds, or playing a single match. The single match takes its swipes from a turn file or from
 * scripted hands, and its result is printed as trace, scores and final hash. Exit code 2 means
 * that the options, an input file or the match setup were refused, while 1 means that a run
 * finished with an unwanted result.
 */
using System.Globalization;
using Duel;

// Plays one shooting duel headless on the default content and prints its outcome.
// Online (--server) and the comparison of state dumps (--diff) are OnlineRun.cs.
if (OnlineRun.TryRun(args) is int onlineExit) return onlineExit;

int seed = 1;
string? turnsPath = null;
int hashEvery = 0;
string mode = "normal";
bool coverage = false;
bool computerPlays = true;
int npcRow = IM.OfflineDuel.COMPUTER_NPC;
string contentSet = "default";
IM.MatchType? matchType = null;
HandStyle hand = HandStyle.Steady;
int balanceSeeds = 0;
string? windowReport = null;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves i on to the value, so the loop's own i++ then lands on the next option. When
        // nothing follows, i stays put and the message names the option itself.
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
        switch (args[i])
        {
            case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--turns": turnsPath = Value(); break;
            case "--hash-every": hashEvery = int.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--coverage": coverage = true; break;
            case "--computer":
                string who = Value();
                computerPlays = who switch
                {
                    "on" => true, "off" => false, _ => throw new ArgumentException("--computer takes on or off"),
                };
                break;
            case "--npc": npcRow = int.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--player":
                // Value() runs first, so args[i] in the last test is already the value. That test
                // is needed because Enum.TryParse also accepts numbers: "1" would parse as
                // Careless and count as defined.
                if (!Enum.TryParse(Value(), ignoreCase: true, out hand) || !Enum.IsDefined(hand) || int.TryParse(args[i], out _))
                    throw new ArgumentException("--player takes steady or careless");
                break;
            case "--same-as-window": windowReport = Value(); break;
            case "--balance":
                balanceSeeds = int.Parse(Value(), CultureInfo.InvariantCulture);
                // Zero has to be refused here because further down it stands for "no balance run
                // asked for".
                if (balanceSeeds < 1) throw new ArgumentException("--balance takes a number of seeds, 1 or more");
                break;
            case "--content":
                contentSet = Value();
                if (contentSet is not ("default" or ContentBuilder.LabContent.NAME)) throw new ArgumentException("--content takes default or lab");
                break;
            case "--type":
                // A match type by name, whose rule the content gives (the lab's rules start in other states).
                string type = Value();
                // Digits are refused for the same reason as in --player: a number that matches a
                // defined type would otherwise pass as a name.
                if (!Enum.TryParse(type, ignoreCase: true, out IM.MatchType parsed) || !Enum.IsDefined(parsed) || int.TryParse(type, out _))
                    throw new ArgumentException("--type takes a match type (Normal, Free, Practice, Tutorial...)");
                matchType = parsed;
                break;
            case "--mode":
                mode = Value();
                if (mode is not ("normal" or "practice" or "tutorial")) throw new ArgumentException("--mode is normal, practice or tutorial");
                break;
            default: throw new ArgumentException("unknown option " + args[i]);
        }
    }
    // Zero passes, being the value when the option is absent.
    if (hashEvery < 0) throw new ArgumentException("--hash-every must not be negative");
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: Duel --seed N [--mode normal|practice|tutorial] [--turns FILE | --player steady|careless] [--hash-every K] [--computer on|off] [--npc ROW] [--content default|lab] [--type MATCHTYPE] [--coverage]");
    Console.Error.WriteLine("       Duel --balance SEEDS");
    Console.Error.WriteLine("       Duel --same-as-window REPORT");
    return 2;
}

// Takes precedence over --balance and a normal match. The seed comes from the report, so --seed
// and the other match options have no effect here.
if (windowReport != null)
{
    // A scripted window run's report: its seed and swipes played here must end as the window's match did.
    WindowReport report;
    try
    {
        report = WindowReport.Load(windowReport);
    }
    catch (Exception e) when (e is FormatException or IOException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    IReadOnlyList<string> differences = report.Replay(DuelContent.BuildAndLoad());
    foreach (string difference in differences) Console.WriteLine(difference);
    // Both texts take the same four arguments, so a change to their order must suit both.
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, differences.Count == 0
        ? "seed {0}: the same match as the window's, {1}:{2}, {3} state hashes"
        : "seed {0}: not the window's match ({1}:{2}, {3} state hashes)", report.Seed, report.Score.Home, report.Score.Away, report.Hashes.Count));
    return differences.Count == 0 ? 0 : 1;
}

// Uses the default content whatever --content says, loaded once and shared by the measurements of
// both hand styles.
if (balanceSeeds > 0)
{
    // The default duel against the computer, seeds 1 to N, once with each scripted player.
    DuelContent defaults = DuelContent.BuildAndLoad();
    Console.Write(Balance.Table(Enum.GetValues<HandStyle>().Select(style => Balance.Measure(defaults, style, balanceSeeds))));
    return 0;
}

TurnFile turns;
try
{
    // Read before the content is built, so a malformed file ends the run early.
    turns = turnsPath == null ? TurnFile.Empty(DuelMatch.MAX_TURNS) : TurnFile.Parse(File.ReadAllText(turnsPath), turnsPath);
}
catch (Exception e) when (e is FormatException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

DuelContent content = DuelContent.BuildAndLoad(contentSet);
// Problems in the content are only reported: the match is still played and the exit code does not
// reflect them.
foreach (string problem in content.Problems) Console.Error.WriteLine(problem);
using var watched = coverage ? new MatchCoverage() : null;
// An explicit --type wins over --mode.
IM.MatchType playedType = matchType ?? IM.OfflineDuel.TypeOf(mode);
bool lab = contentSet == ContentBuilder.LabContent.NAME;
// A tutorial match runs its content's tutorial; the client's leaves the other player to no one.
Platform.BT.ExternalBehavior? tutorial = playedType != IM.MatchType.Tutorial ? null
    : lab ? LabTutorial.Tree : Client.Match.AI.DefaultTutorial.Tree;
DuelMatch match;
try
{
    // Without a turn file scripted hands play the slots the computer does not.
    Dictionary<int, HandStyle>? hands = turnsPath != null ? null : new() { [0] = hand, [DuelMatch.COMPUTER_SLOT] = hand };
    // With --turns no hands are passed, so --player then changes nothing. Standing by applies only
    // to a tutorial on the default content.
    match = new DuelMatch(content, seed, playedType, watched, computerPlays, npcRow, tutorial, standBy: tutorial != null && !lab, hands: hands);
}
catch (IM.MatchSetupException e)
{
    Console.Error.WriteLine(e.Message);
    // The two spellings differ: --type practice asks for the Practice type, while --mode practice
    // plays Free.
    if (!lab && playedType == IM.MatchType.Practice) Console.Error.WriteLine("the lobby's practice is --mode practice (match type Free)");
    return 2;
}
// The match is created inside the try, so this second variable takes over its disposal. Locals are
// disposed in reverse order, which puts the match before the coverage watcher.
using var played = match;
DuelResult result = match.Play(turns, hashEvery);
// Hashes are padded to 16 hex digits, so 255 prints as 00000000000000ff and lines from two runs
// compare directly.
foreach (var (turn, hash) in result.Trace) Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "turn {0} hash {1:x16}", turn, hash));
foreach (string rejected in result.Rejected) Console.WriteLine(rejected);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "score {0}:{1}", result.HomeScore, result.AwayScore));
for (int slot = 0; slot < result.ShotsTaken.Length; slot++)
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "slot {0}: shots {1}, made {2}", slot, result.ShotsTaken[slot], result.ShotsMade[slot]));
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "turns {0}, {1}", result.Turns, result.Ended ? "ended" : "not ended"));
if (match.TipsTapped > 0) Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "tutorial tips tapped {0}, {1} frames held", match.TipsTapped, match.PausedFrames));
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "hash {0:x16}", result.FinalHash));
if (watched != null) Console.Write("coverage\n" + watched.Format());
// Success needs both an ended match and no rejected entries; a match that ended with one rejection
// still returns 1.
return result.Rejected.Count == 0 && result.Ended ? 0 : 1;
