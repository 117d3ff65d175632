using System.Globalization;
using IM;

namespace Duel;

/// <summary>
/// One swipe of a slot: Down at the screen point (0, 0) in the turn it starts, Up at (Dx, Dy) <see cref="Hold"/>
/// turns later (0: in the same turn).
/// </summary>
public readonly record struct Swipe(int Slot, short Dx, short Dy, int Hold = 0);

/// <summary>A drag input of a slot within one turn.</summary>
public readonly record struct TurnInput(int Slot, DragInputType Type, short X, short Y)
{
    public ClientInput ToClientInput() => new(Type, X, Y, (uint)Slot);
}

/// <summary>
/// A turn file: one turn, or a range of turns, a line, in increasing order from turn 1.
/// <code>
/// # comment
/// 1-89              turns 1 to 89, no input
/// 90 0:10,250       turn 90, slot 0 swipes 10 right and 250 up (Down and Up in this turn)
/// 91 0:0,240/9 1:-5,260
///                   turn 91: slot 0 holds its swipe for 9 turns (Up in turn 100), slot 1 swipes at once
/// </code>
/// A turn the file skips is not played without inputs: the runner rejects it.
/// </summary>
public sealed class TurnFile
{
    public const int SLOT_COUNT = 2;

    /// <summary>The longest match the runner plays; no turn file needs a turn past it.</summary>
    public const int MAX_TURN = DuelMatch.MAX_TURNS;

    /// <summary>The longest hold of a swipe, in turns: a second, twice the swipe surface's automatic release.</summary>
    public const int MAX_HOLD = 30;

    private readonly SortedDictionary<int, Swipe[]> mTurns = new();
    // Indexed by turn: the match asks for every turn, so a lookup is one array read, and every answer is an array.
    private readonly List<TurnInput[]> mInputs = new();

    /// <summary>The last turn the file lists.</summary>
    public int LastTurn { get; private set; }

    /// <summary>Whether the file lists the turn; a listed turn may hold no swipes.</summary>
    public bool Has(int turn) => mTurns.ContainsKey(turn);

    /// <summary>The swipes that start in the turn.</summary>
    public IReadOnlyList<Swipe> Swipes(int turn) => mTurns.TryGetValue(turn, out Swipe[]? swipes) ? swipes : [];

    /// <summary>The Downs and Ups of the turn, in the order the match takes them: each slot's in input order.</summary>
    public IReadOnlyList<TurnInput> Inputs(int turn) => (uint)turn < (uint)mInputs.Count ? mInputs[turn] : [];

    public void Add(int turn, params Swipe[] swipes)
    {
        if (turn <= LastTurn) throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "turn {0} after turn {1}", turn, LastTurn));
        mTurns[turn] = swipes;
        LastTurn = turn;
        foreach (Swipe swipe in swipes)
        {
            Input(turn, new TurnInput(swipe.Slot, DragInputType.Down, 0, 0));
            Input(turn + swipe.Hold, new TurnInput(swipe.Slot, DragInputType.Up, swipe.Dx, swipe.Dy));
        }
    }

    private void Input(int turn, TurnInput input)
    {
        while (mInputs.Count <= turn) mInputs.Add([]);
        mInputs[turn] = [.. mInputs[turn], input];
    }

    public static TurnFile Parse(string text, string fileName = "turns")
    {
        var file = new TurnFile();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            Exception Bad(string message) =>
                new FormatException(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: {2}: \"{3}\"", fileName, i + 1, message, line));

            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int dash = words[0].IndexOf('-');
            int first = Int(dash < 0 ? words[0] : words[0][..dash]) ?? throw Bad("not a turn number");
            int last = dash < 0 ? first : Int(words[0][(dash + 1)..]) ?? throw Bad("not a turn range");
            if (first < 1 || last < first) throw Bad("turns count from 1 and a range runs upwards");
            // Checked before a range is expanded: a range to the end of the int range would fill memory.
            if (last > MAX_TURN)
                throw Bad(string.Format(CultureInfo.InvariantCulture, "turn {0} is past the longest match ({1} turns)", last, MAX_TURN));
            if (first <= file.LastTurn) throw Bad(string.Format(CultureInfo.InvariantCulture, "turn {0} is not after turn {1}", first, file.LastTurn));
            if (dash >= 0 && words.Length > 1) throw Bad("a range of turns takes no swipes");

            var swipes = new Swipe[words.Length - 1];
            for (int w = 1; w < words.Length; w++)
            {
                string[] held = words[w].Split('/');
                string[] parts = held[0].Split(':', ',');
                if (parts.Length != 3 || held.Length > 2) throw Bad("a swipe is SLOT:DX,DY or SLOT:DX,DY/HOLD");
                int slot = Int(parts[0]) ?? throw Bad("not a slot");
                if (slot is < 0 or >= SLOT_COUNT) throw Bad(string.Format(CultureInfo.InvariantCulture, "slot {0} is not 0 or 1", slot));
                if (swipes.Take(w - 1).Any(s => s.Slot == slot)) throw Bad(string.Format(CultureInfo.InvariantCulture, "slot {0} swipes twice", slot));
                short dx = Short(parts[1]) ?? throw Bad("not a swipe offset");
                short dy = Short(parts[2]) ?? throw Bad("not a swipe offset");
                int hold = 0;
                if (held.Length == 2 && (Int(held[1]) is not { } h || (hold = h) is < 0 or > MAX_HOLD))
                    throw Bad(string.Format(CultureInfo.InvariantCulture, "a hold is 0 to {0} turns", MAX_HOLD));
                swipes[w - 1] = new Swipe(slot, dx, dy, hold);
            }
            for (int turn = first; turn <= last; turn++) file.Add(turn, turn == first ? swipes : []);
        }
        return file;
    }

    /// <summary>The file's text; parsing it gives the same turns.</summary>
    public string Write()
    {
        var text = new System.Text.StringBuilder();
        foreach (var (turn, swipes) in mTurns)
        {
            text.Append(turn.ToString(CultureInfo.InvariantCulture));
            foreach (Swipe s in swipes)
            {
                text.Append(CultureInfo.InvariantCulture, $" {s.Slot}:{s.Dx},{s.Dy}");
                if (s.Hold > 0) text.Append(CultureInfo.InvariantCulture, $"/{s.Hold}");
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Turns 1 to <paramref name="turns"/> without inputs: for a match its own players play.</summary>
    public static TurnFile Empty(int turns)
    {
        var file = new TurnFile();
        for (int turn = 1; turn <= turns; turn++) file.Add(turn);
        return file;
    }

    /// <summary>
    /// A seeded script of <paramref name="turns"/> turns: each slot swipes every 40 to 70 turns, near a good swipe
    /// length most of the time and wildly now and then, holding it 2 to 14 turns (a flick to a timed release). The
    /// script's generator is its own, not the match's.
    /// </summary>
    public static TurnFile Script(int seed, int turns)
    {
        var random = new IM.Random(seed);
        var file = new TurnFile();
        var next = new int[SLOT_COUNT];
        for (int s = 0; s < SLOT_COUNT; s++) next[s] = 100 + random.Range(0, 30);
        for (int turn = 1; turn <= turns; turn++)
        {
            var swipes = new List<Swipe>();
            for (int s = 0; s < SLOT_COUNT; s++)
            {
                if (turn != next[s]) continue;
                bool wild = random.Range(0, 4) == 0;
                short dx = (short)(wild ? random.Range(-150, 151) : random.Range(-30, 31));
                short dy = (short)(wild ? random.Range(50, 500) : random.Range(180, 320));
                swipes.Add(new Swipe(s, dx, dy, random.Range(2, 15)));
                next[s] = turn + random.Range(40, 71);
            }
            file.Add(turn, [.. swipes]);
        }
        return file;
    }

    private static int? Int(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : null;

    private static short? Short(string text) =>
        short.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out short value) ? value : null;
}
