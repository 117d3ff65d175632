/*
 * Parses two line-based texts into definitions: one gives a controller's parameters, layers,
 * states and transitions, the other gives clips with their motion, steps, key positions and
 * dribbles. Lines drops blanks and comments and splits the rest into words; each reader switches
 * on the first word and reports errors through a Fail delegate bound to the line number. Order
 * matters: a layer precedes its states, a source state its transitions, and a clip its key and
 * dribble lines. Transition destinations and parameter names may come later in the text, so they
 * are checked after the last line, with messages naming the state instead of a line.
 */
using System.Globalization;
using IM;
using Tools.AnimData;

namespace ContentBuilder;

/// <summary>
/// Reads the controller and clip descriptions of content/data/anim into the writers' definitions. A bad line fails
/// with its file and line number, so that a typo never yields a controller missing a state.
/// </summary>
public static class AnimContent
{
    public const string CONTROLLER_FILE = "Controller.txt";
    public const string CLIPS_FILE = "Clips.txt";

    public static ControllerDef ReadController(string text)
    {
        var def = new ControllerDef();
        MachineDef? layer = null;
        foreach (var (no, words) in Lines(text))
        {
            // Returns the exception instead of throwing it, so callers write "throw fail(...)",
            // which also works inside expressions such as ?? and ?:.
            Fail fail = message => new FormatException(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: {2}", CONTROLLER_FILE, no, message));
            switch (words[0])
            {
                case "float":
                case "int":
                case "bool":
                {
                    if (words.Length < 2) throw fail("a parameter needs a name");
                    // The length test lets a parameter itself be named sync. "float Speed 1 sync"
                    // has the value 1 and the flag, and may have 3 + 1 words; "float Speed sync"
                    // has no value and may have 2 + 1. Anything longer fails below.
                    bool sync = words.Length > 2 && words[^1] == "sync";
                    string? value = words.Length > 2 && words[2] != "sync" ? words[2] : null;
                    if (words.Length > (value == null ? 2 : 3) + (sync ? 1 : 0)) throw fail("too many words");
                    if (words[0] == "float") def.Float(words[1], value == null ? default : ParseNumber(value, fail), sync);
                    else if (words[0] == "int") def.Int(words[1], value == null ? 0 : ParseInt(value, fail), sync);
                    else def.Bool(words[1], value != null && ParseBool(value, fail), sync);
                    break;
                }
                case "trigger":
                    if (words.Length != 2) throw fail("trigger NAME");
                    def.Trigger(words[1]);
                    break;
                case "layer":
                    if (words.Length != 2) throw fail("layer NAME");
                    // Stays the current layer for the state and to lines that follow, until the
                    // next layer line.
                    layer = def.Layer(words[1]);
                    break;
                case "state":
                {
                    if (layer == null) throw fail("a state before any layer");
                    const string USAGE = "state NAME TAG CLIP [loop] [mirror [PARAM]]";
                    if (words.Length < 4) throw fail(USAGE);
                    // Names are unique within a layer only; another layer may use the same one.
                    if (layer.States.Any(s => s.Name == words[1])) throw fail("state " + words[1] + " given twice");
                    // Walks the optional words in their fixed order. In "state Run Move RunClip
                    // loop mirror Flip", at goes from 4 to 5, 6 and 7, which equals the word
                    // count. The order counts: in "mirror loop" the second word is taken as the
                    // parameter's name.
                    int at = 4;
                    bool loop = at < words.Length && words[at] == "loop";
                    if (loop) at++;
                    bool mirror = at < words.Length && words[at] == "mirror";
                    if (mirror) at++;
                    string? mirrorParam = mirror && at < words.Length ? words[at++] : null;
                    if (at != words.Length) throw fail(USAGE);
                    StateDef state = layer.State(words[1], words[2], new ClipMotionDef { Name = words[3], Loop = loop });
                    // A named parameter takes over from the fixed flag: "mirror" alone sets
                    // Mirror, while "mirror Flip" leaves it false and sets MirrorParameter.
                    state.Mirror = mirror && mirrorParam == null;
                    state.MirrorParameter = mirrorParam;
                    // The view pushes only the parameters a state names, and a mirroring one must reach it.
                    if (mirrorParam != null) state.Parameters.Add(mirrorParam);
                    break;
                }
                case "to":
                    if (layer == null) throw fail("a transition before any layer");
                    ReadTransition(layer, words, fail);
                    break;
                default:
                    throw fail("unknown item " + words[0]);
            }
        }
        // Runs once everything is read, since a transition may lead to a state, or test a
        // parameter, given further down.
        foreach (var (_, machine) in def.Layers)
        {
            foreach (StateDef state in machine.States)
            {
                if (state.MirrorParameter is { } mirror && !def.Parameters.Any(p => p.Name == mirror && p.Type == AnimCtrlData.ParamType.Bool))
                    throw new FormatException(string.Format("{0}: {1} is mirrored by {2}, which is not a bool parameter", CONTROLLER_FILE, state.Name, mirror));
                foreach (TransitionDef t in state.Transitions)
                {
                    // The destination is looked for in the same layer, so a transition cannot
                    // cross layers.
                    if (!machine.States.Any(s => s.Name == t.Dest))
                        throw new FormatException(string.Format("{0}: {1} leads to unknown state {2}", CONTROLLER_FILE, state.Name, t.Dest));
                    foreach (ConditionDef c in t.Conditions)
                    {
                        // Only the name is compared, so a parameter of any type passes; the mirror
                        // check above also demands a bool.
                        if (!def.Parameters.Any(p => p.Name == c.Param))
                            throw new FormatException(string.Format("{0}: {1} to {2} tests unknown parameter {3}", CONTROLLER_FILE, state.Name, t.Dest, c.Param));
                    }
                }
            }
        }
        return def;
    }

    /// <summary>
    /// The source state must already stand above this line in the current layer; the destination is
    /// left to the final check in ReadController. "to Idle Run exit 1 if Moving" gives an exit time
    /// of 1 and one If condition.
    /// </summary>
    private static void ReadTransition(MachineDef layer, string[] words, Fail fail)
    {
        if (words.Length < 3) throw fail("to FROM DEST ...");
        StateDef from = layer.States.FirstOrDefault(s => s.Name == words[1]) ?? throw fail("unknown state " + words[1]);
        // Null means no exit time at all, which differs from an exit time of 0.
        Number? exit = null;
        Number duration = default;
        bool fixedDuration = false;
        var conditions = new List<(AnimCtrlData.ConditionMode, string)>();
        for (int i = 3; i < words.Length; i++)
        {
            switch (words[i])
            {
                // The guard asks for a following word, so a keyword at the end of the line falls
                // through to default and is reported as incomplete. A repeated exit or duration
                // overwrites the earlier one, while conditions add up.
                case "exit" when i + 1 < words.Length:
                    exit = ParseNumber(words[++i], fail);
                    break;
                case "duration" when i + 1 < words.Length:
                    duration = ParseNumber(words[++i], fail);
                    break;
                case "fixed":
                    fixedDuration = true;
                    break;
                case "if" when i + 1 < words.Length:
                    conditions.Add((AnimCtrlData.ConditionMode.If, words[++i]));
                    break;
                case "ifnot" when i + 1 < words.Length:
                    conditions.Add((AnimCtrlData.ConditionMode.IfNot, words[++i]));
                    break;
                default:
                    throw fail("unknown or incomplete transition word " + words[i]);
            }
        }
        // With neither of them, nothing would say when the transition is to be taken.
        if (exit == null && conditions.Count == 0) throw fail("a transition needs an exit time or a condition");
        TransitionDef transition = from.To(words[2], exit, duration, fixedDuration);
        foreach (var (mode, param) in conditions) transition.When(mode, param);
    }

    public static List<ClipDef> ReadClips(string text)
    {
        var clips = new List<ClipDef>();
        foreach (var (no, words) in Lines(text))
        {
            Fail fail = message => new FormatException(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: {2}", CLIPS_FILE, no, message));
            switch (words[0])
            {
                case "clip":
                {
                    if (words.Length < 3) throw fail("clip NAME LENGTH ...");
                    if (clips.Any(c => c.Name == words[1])) throw fail("clip " + words[1] + " given twice");
                    var clip = new ClipDef { Name = words[1], Length = ParseNumber(words[2], fail) };
                    if (clip.Length <= Number.Zero) throw fail("a clip's length must be positive");
                    // The words after the length may come in any order, and each branch moves i
                    // past the values it takes. Arguments are evaluated from left to right, so
                    // "speed 3 4" reads 3 for body type 1 and 4 for body type 2, stored as 3, 3,
                    // 4.
                    for (int i = 3; i < words.Length; i++)
                    {
                        // Yields a zero vector and a zero number at every sampled time.
                        if (words[i] == "still") clip.Sampled(_ => (Vector3.Zero, Number.Zero));
                        else if (words[i] == "drive" && i + 1 < words.Length)
                        {
                            Number speed = ParseNumber(words[++i], fail);
                            if (speed <= Number.Zero) throw fail("a drive's speed must be positive");
                            // Moves along Z in proportion to time: at speed 2, time 3 gives (0, 0,
                            // 6). The speed is declared inside the loop body, so each lambda keeps
                            // its own value.
                            clip.Sampled(time => (new Vector3(Number.Zero, Number.Zero, speed * time), Number.Zero));
                        }
                        else if (words[i] == "speed" && i + 2 < words.Length)
                            clip.Speed = PerBodyType(ParseNumber(words[++i], fail), ParseNumber(words[++i], fail));
                        else if (words[i] == "step" && i + 2 < words.Length)
                        {
                            Number time = ParseNumber(words[++i], fail);
                            if (time < Number.Zero || time >= Number.One) throw fail("a step's time is normalized, from 0 up to 1");
                            // Enum.TryParse also accepts numbers and any other member, so the
                            // result is narrowed to the two feet. The index has already moved on,
                            // so words[i] in the message is the foot word.
                            if (!Enum.TryParse(words[++i], out Foot foot) || foot is not (Foot.Left or Foot.Right))
                                throw fail(words[i] + " is not a foot (Left or Right)");
                            // The list is made at the first step and counted before adding, so the
                            // third step on a line fails.
                            if ((clip.HitGround ??= []).Count == 2) throw fail("a clip has at most two steps");
                            clip.HitGround.Add((time, foot));
                        }
                        else throw fail("unknown or incomplete clip word " + words[i]);
                    }
                    clips.Add(clip);
                    break;
                }
                case "key":
                {
                    // Guards the words read just below; the exact count of six is demanded only
                    // after the event and the mount point have been checked.
                    if (words.Length < 5) throw fail("key CLIP EVENT MOUNT X,Y,Z ...");
                    ClipDef clip = clips.FirstOrDefault(c => c.Name == words[1]) ?? throw fail("unknown clip " + words[1]);
                    int id = ParseInt(words[2], fail);
                    // TryParse takes any number that fits the enum, even one no member has, hence
                    // the IsDefined test.
                    if (!Enum.TryParse(words[3], out MountPoint mount) || !Enum.IsDefined(mount)) throw fail(words[3] + " is not a mount point");
                    if (words.Length != 6) throw fail("a key position is given for body types 1 and 2");
                    (clip.KeyPositions ??= []).Add((id, mount, PerBodyType(ParseVector(words[4], fail), ParseVector(words[5], fail))));
                    break;
                }
                case "dribble":
                    ReadDribble(clips, words, fail);
                    break;
                default:
                    throw fail("unknown item " + words[0]);
            }
        }
        return clips;
    }

    // dribble CLIP TYPE OUT OUTPOINT BOUNCE TARGET IN INPOINT INPOS1 INPOS2 [at X,Y,Z]
    private static void ReadDribble(List<ClipDef> clips, string[] words, Fail fail)
    {
        // There are 11 words without a bounce position and 13 with "at X,Y,Z"; 12 would be an "at"
        // without its position.
        if (words.Length is not (11 or 13) || (words.Length == 13 && words[11] != "at"))
            throw fail("dribble CLIP TYPE OUT OUTPOINT BOUNCE TARGET IN INPOINT X,Y,Z X,Y,Z [at X,Y,Z]");
        ClipDef clip = clips.FirstOrDefault(c => c.Name == words[1]) ?? throw fail("unknown clip " + words[1]);
        var period = new DribbleDef
        {
            Type = ParseEnum<DribbleType>(words[2], "dribble type", fail),
            OutTime = ParseTime(words[3], fail),
            OutPoint = ParseEnum<MountPoint>(words[4], "mount point", fail),
            BounceTime = ParseTime(words[5], fail),
            BounceTarget = ParseEnum<BounceTarget>(words[6], "bounce target", fail),
            InTime = ParseTime(words[7], fail),
            InPoint = ParseEnum<MountPoint>(words[8], "mount point", fail),
            InPos = PerBodyType(ParseVector(words[9], fail), ParseVector(words[10], fail)),
            BouncePos = words.Length == 13 ? ParseVector(words[12], fail) : Vector3.Zero,
        };
        // Neighbouring times may be equal, but not all three: 0.2, 0.2, 0.5 passes and 0.3, 0.3,
        // 0.3 fails on the last test.
        if (period.OutTime > period.BounceTime || period.BounceTime > period.InTime || period.OutTime >= period.InTime)
            throw fail("a dribble goes out, bounces and comes in, in that order");
        // Compares two truths and fails when they differ: GroundPos without a position, or a
        // position with another target.
        if ((period.BounceTarget == BounceTarget.GroundPos) != (words.Length == 13))
            throw fail("a bounce position (at X,Y,Z) is given exactly for the bounce target GroundPos");
        // A new list is stored in the clip at once, so the Add below reaches it. Comparing with
        // the last period is enough, as each was checked when added: after one coming in at 0.5,
        // the next may go out at 0.5 but not at 0.4.
        List<DribbleDef> periods = clip.DribblePeriods ??= [];
        // The cycle looks periods up by time and expects them in clip order, apart.
        if (periods.Count > 0 && periods[^1].InTime > period.OutTime) throw fail("a dribble must start after the one before it came in");
        periods.Add(period);
    }

    /// <summary>
    /// A per-body-type array indexed by body type: the content gives body types 1 and 2, and index 0 (no body of
    /// the body table) repeats body type 1.
    /// </summary>
    private static T[] PerBodyType<T>(T bodyType1, T bodyType2) => [bodyType1, bodyType1, bodyType2];

    /// <summary>
    /// Takes 0 but refuses 1. As the three times of a dribble must also rise, it cannot wrap past
    /// the clip's end.
    /// </summary>
    private static Number ParseTime(string word, Fail fail)
    {
        Number time = ParseNumber(word, fail);
        return time >= Number.Zero && time < Number.One ? time : throw fail("a dribble's times are normalized, from 0 up to 1");
    }

    /// <summary>
    /// Accepts names only: IsDefined refuses values that no member has, and the int test refuses
    /// digits even where they match a member.
    /// </summary>
    private static T ParseEnum<T>(string word, string what, Fail fail) where T : struct, Enum =>
        Enum.TryParse(word, out T value) && Enum.IsDefined(value) && !int.TryParse(word, out _) ? value : throw fail(word + " is not a " + what);

    private delegate FormatException Fail(string message);

    private static IEnumerable<(int No, string[] Words)> Lines(string text)
    {
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimming also removes the carriage return that Windows line ends leave after the
            // split at the line feed.
            string line = lines[i].Trim();
            // A # starts a comment only as the first character of the trimmed line; further on it
            // is part of a word.
            if (line.Length == 0 || line[0] == '#') continue;
            // A trimmed line that is not empty gives at least one word, so the readers may use
            // words[0] unchecked. Only spaces separate words; a tab inside the line stays in its
            // word.
            yield return (i + 1, line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    private static Number ParseNumber(string word, Fail fail) =>
        Number.TryParse(word, out Number value) ? value : throw fail(word + " is not a number");

    /// <summary>
    /// Allows a leading sign and digits only, in the same way on every machine; a value beyond the
    /// int range fails like any other bad word.
    /// </summary>
    private static int ParseInt(string word, Fail fail) =>
        int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : throw fail(word + " is not an integer");

    /// <summary>
    /// Only these exact lower-case words count; "True" or "1" fails.
    /// </summary>
    private static bool ParseBool(string word, Fail fail) =>
        word == "true" ? true : word == "false" ? false : throw fail(word + " is not true or false");

    /// <summary>
    /// The vector has to be a single word: "1,0,2" works, while "1, 0, 2" has already been split at
    /// its spaces into three words.
    /// </summary>
    private static Vector3 ParseVector(string word, Fail fail)
    {
        string[] parts = word.Split(',');
        if (parts.Length != 3) throw fail(word + " is not X,Y,Z");
        return new Vector3(ParseNumber(parts[0], fail), ParseNumber(parts[1], fail), ParseNumber(parts[2], fail));
    }
}
