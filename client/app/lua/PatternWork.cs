/*
 * Walks a pattern over a subject only to measure the work, so the answer is a number of steps and
 * not a match. Count makes one object per search, and Run tries Match from one start position
 * after another. Match hands captures and quantifiers to helpers that call it again for the rest
 * of the pattern, so an int result is the index where the whole match ends, or -1. All of them
 * share the step total, the remaining depth and the capture arrays; Reset has to come before each
 * attempt. Two private exceptions end the walk from any depth.
 */
namespace Client.App;

/// <summary>
/// Counts the steps the interpreter's pattern matcher would take for a find, match, gmatch or gsub, by the same
/// algorithm (backtracking over the same classes, captures and quantifiers), without building any result. The
/// matcher runs in native code, where the instruction budget cannot reach it; a pattern that backtracks without end
/// ("(.-)" ten times over a long subject) is stopped by its count before the native runs.
/// </summary>
internal sealed class PatternWork
{
    public enum Mode
    {
        /// <summary>string.find and string.match: the first match from the start position.</summary>
        First,
        /// <summary>string.gmatch and string.gsub: every match over the subject.</summary>
        All,
    }

    private const int MAX_CAPTURES = 32;
    /// <summary>
    /// Match calls that may be nested in one attempt. Captures, '?' and the expansions nest; a run
    /// of plain characters is handled in Match's own loop and uses none.
    /// </summary>
    private const int MAX_DEPTH = 200;
    /// <summary>
    /// Markers held in mCapLen instead of a length. Both are negative, so neither can be taken for
    /// a real length, which is zero or more.
    /// </summary>
    private const int CAP_UNFINISHED = -1;
    private const int CAP_POSITION = -2;
    private const byte ESC = (byte)'%';

    private readonly byte[] mS;
    private readonly byte[] mP;
    /// <summary>
    /// Subject index where each capture starts; only the entries below mLevel are meaningful, older
    /// ones are left over from abandoned branches.
    /// </summary>
    private readonly int[] mCapInit = new int[MAX_CAPTURES];
    private readonly int[] mCapLen = new int[MAX_CAPTURES];
    private readonly long mLimit;
    private int mLevel;
    /// <summary>
    /// Nested calls still allowed: Reset fills it, Match takes one on entry and gives it back on
    /// return.
    /// </summary>
    private int mDepth;
    private long mSteps;

    private PatternWork(byte[] subject, byte[] pattern, long limit)
    {
        mS = subject;
        mP = pattern;
        mLimit = limit;
    }

    /// <summary>The steps the search takes, or -1 once it passes <paramref name="limit"/>. A malformed pattern
    /// counts what was counted until then: the native raises its own error for it.</summary>
    public static long Count(byte[] subject, byte[] pattern, long init, Mode mode, long limit, long maxMatches = long.MaxValue)
    {
        var work = new PatternWork(subject, pattern, limit);
        try
        {
            work.Run(init, mode, maxMatches);
        }
        catch (OverLimit)
        {
            // Passing the limit is told apart from a malformed pattern, which still returns the
            // steps counted so far.
            return -1;
        }
        catch (Malformed)
        {
            // The native says what is wrong.
        }
        return work.mSteps;
    }

    private sealed class OverLimit : Exception;

    private sealed class Malformed : Exception;

    /// <summary>
    /// Moves the start position over the subject. In First mode it ends with the first match; in
    /// All mode it goes on behind each match until the subject or maxMatches is used up.
    /// </summary>
    private void Run(long init, Mode mode, long maxMatches)
    {
        int length = mS.Length;
        // 1-based start, negative from the end, as the library reads it.
        long start = init > 0 ? init : init == 0 ? 1 : init < -length ? 1 : length + init + 1;
        // With a length of 10, init -3 gives 10 - 3 + 1 = 8 and init -20 gives 1. Start 11 is
        // still valid, as an empty match can sit at the very end; from 12 on there is nothing to
        // search and the count stays 0.
        if (start > length + 1)
            return;
        int src = (int)start - 1;
        int p = 0;
        bool anchor = mP.Length > 0 && mP[0] == (byte)'^';
        if (mode == Mode.First)
        {
            if (anchor)
                p = 1;
            // A pattern with '^' never gets here, since '^' is itself one of the special bytes.
            if (!HasSpecials())
            {
                // A plain search: about one comparison per subject byte per pattern byte.
                Step((long)(length - src + 1) * Math.Max(1, mP.Length));
                return;
            }
            // The test lets src reach length, so the empty tail is tried too; an anchored pattern
            // gets a single attempt.
            do
            {
                Reset();
                if (Match(src, p) != -1)
                    return;
            } while (src++ < length && !anchor);
            return;
        }
        // gsub skips a leading '^' and stops after the first attempt; gmatch reads it as a plain character, which
        // at most costs the same.
        if (anchor)
            p = 1;
        // End of the previous match. An empty match at that same place is not counted again: "%w*"
        // on "abc" matches up to 3, then finds an empty match at 3, which equals last, and the
        // loop ends with one match.
        int last = -1;
        long matches = 0;
        while (matches < maxMatches)
        {
            Reset();
            int e = Match(src, p);
            if (e != -1 && e != last)
            {
                matches++;
                src = last = e;
            }
            else if (src < length)
                src++;
            else
                break;
            // Checked after the attempt, so an anchored pattern is tried exactly once, matched or
            // not.
            if (anchor)
                break;
        }
    }

    private bool HasSpecials()
    {
        foreach (byte b in mP)
            if ("^$*+?.([%-"u8.IndexOf(b) >= 0)
                return true;
        return false;
    }

    private void Reset()
    {
        mLevel = 0;
        mDepth = MAX_DEPTH;
    }

    private void Step(long count = 1)
    {
        // The total may equal the limit; only the step beyond it throws.
        mSteps += count;
        if (mSteps > mLimit)
            throw new OverLimit();
    }

    // Past the end a C string reads its terminating zero.
    private byte S(int i) => i < mS.Length ? mS[i] : (byte)0;

    private byte P(int i) => i < mP.Length ? mP[i] : (byte)0;

    /// <summary>
    /// Matches the pattern from p against the subject from s and returns the end index or -1. Items
    /// that need no backtracking loop with a new s and p; the others recurse, and the recursive
    /// result already covers the rest of the pattern, which is why those cases go straight to done.
    /// </summary>
    private int Match(int s, int p)
    {
        Step();
        if (mDepth-- == 0)
            throw new Malformed();
        while (true)
        {
            if (p == mP.Length)
                break;
            switch (mP[p])
            {
                case (byte)'(':
                    // "()" records only a position, so both brackets are skipped; otherwise the
                    // capture stays open until its ')' is met.
                    s = P(p + 1) == (byte)')' ? StartCapture(s, p + 2, CAP_POSITION) : StartCapture(s, p + 1, CAP_UNFINISHED);
                    goto done;
                case (byte)')':
                    s = EndCapture(s, p + 1);
                    goto done;
                // '$' is an anchor only as the last pattern byte; elsewhere it falls to the
                // default case as a plain character.
                case (byte)'$' when p + 1 == mP.Length:
                    s = s == mS.Length ? s : -1;
                    goto done;
                case ESC when P(p + 1) == (byte)'b':
                    s = MatchBalance(s, p + 2);
                    if (s != -1)
                    {
                        p += 4;
                        continue;
                    }
                    goto done;
                case ESC when P(p + 1) == (byte)'f':
                {
                    p += 2;
                    if (P(p) != (byte)'[')
                        throw new Malformed();
                    int ep = ClassEnd(p);
                    // The frontier looks at the bytes on both sides of s. Before the start and
                    // past the end a zero byte stands in, so "%f[%w]" can match at index 0 when
                    // the subject starts with a letter.
                    byte previous = s == 0 ? (byte)0 : mS[s - 1];
                    Step();
                    if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(S(s), p, ep - 1))
                    {
                        p = ep;
                        continue;
                    }
                    s = -1;
                    goto done;
                }
                case ESC when P(p + 1) is >= (byte)'0' and <= (byte)'9':
                    s = MatchCapture(s, P(p + 1));
                    if (s != -1)
                    {
                        p += 2;
                        continue;
                    }
                    goto done;
                default:
                {
                    int ep = ClassEnd(p);
                    byte q = P(ep);
                    if (!SingleMatch(s, p, ep))
                    {
                        // These three quantifiers accept zero repetitions, so the item is skipped
                        // and the walk goes on; with '+' or no quantifier the attempt fails here.
                        if (q is (byte)'*' or (byte)'?' or (byte)'-')
                        {
                            p = ep + 1;
                            continue;
                        }
                        s = -1;
                        goto done;
                    }
                    switch (q)
                    {
                        case (byte)'?':
                        {
                            // Tries with the byte taken first, and only when the rest fails goes
                            // on as if the item were absent.
                            int res = Match(s + 1, ep + 1);
                            if (res != -1)
                            {
                                s = res;
                                goto done;
                            }
                            p = ep + 1;
                            continue;
                        }
                        case (byte)'+':
                            // The one repetition '+' requires was matched above, so the expansion
                            // starts one byte later and may itself be empty.
                            s = MaxExpand(s + 1, p, ep);
                            goto done;
                        case (byte)'*':
                            s = MaxExpand(s, p, ep);
                            goto done;
                        case (byte)'-':
                            s = MinExpand(s, p, ep);
                            goto done;
                        default:
                            s++;
                            p = ep;
                            continue;
                    }
                }
            }
        }
    done:
        mDepth++;
        return s;
    }

    /// <summary>
    /// Returns the index just past the single item at p, where a quantifier would stand: 1 for "a",
    /// 2 for "%a", 5 for "[a-z]". The caller guarantees that p is inside the pattern.
    /// </summary>
    private int ClassEnd(int p)
    {
        byte c = mP[p++];
        if (c == ESC)
        {
            if (p == mP.Length)
                throw new Malformed();
            return p + 1;
        }
        if (c == (byte)'[')
        {
            if (P(p) == (byte)'^')
                p++;
            // The first byte is consumed before ']' is looked for, so "[]]" is a set that holds
            // ']'. An escaped byte is skipped as a pair, which keeps "%]" from closing the set.
            do
            {
                if (p == mP.Length)
                    throw new Malformed();
                if (mP[p++] == ESC && p < mP.Length)
                    p++;
            } while (P(p) != (byte)']');
            return p + 1;
        }
        return p;
    }

    private bool SingleMatch(int s, int p, int ep)
    {
        Step();
        if (s >= mS.Length)
            return false;
        byte c = mS[s];
        return mP[p] switch
        {
            (byte)'.' => true,
            ESC => MatchClass(c, P(p + 1)),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            _ => mP[p] == c,
        };
    }

    /// <summary>
    /// Here p is the '[' and ec the closing ']'. The result is sig on a hit and its opposite
    /// otherwise, so '^' only flips the outcome.
    /// </summary>
    private bool MatchBracketClass(byte c, int p, int ec)
    {
        bool sig = true;
        if (P(p + 1) == (byte)'^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (mP[p] == ESC)
            {
                p++;
                if (MatchClass(c, P(p)))
                    return sig;
            }
            else if (P(p + 1) == (byte)'-' && p + 2 < ec)
            {
                // A range needs a byte on both sides of '-' before ec: in "[a-z]" the bounds are
                // 'a' and 'z', while in "[a-]" the '-' is an ordinary member.
                p += 2;
                if (mP[p - 2] <= c && c <= mP[p])
                    return sig;
            }
            else if (mP[p] == c)
                return sig;
        }
        return !sig;
    }

    // The C locale's classes.
    private static bool MatchClass(byte c, byte cl)
    {
        bool res;
        // Setting bit 0x20 folds the class letter to lower case; the last line inverts the result
        // for upper case, so "%D" is everything but digits. An escaped byte that names no class
        // stands for itself.
        switch (cl | 0x20)
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= (byte)'0' and <= (byte)'9'; break;
            case 'g': res = c is > 32 and < 127; break;
            case 'l': res = c is >= (byte)'a' and <= (byte)'z'; break;
            case 'p': res = c is > 32 and < 127 && !IsAlpha(c) && c is not (>= (byte)'0' and <= (byte)'9'); break;
            case 's': res = c is (byte)' ' or >= 9 and <= 13; break;
            case 'u': res = c is >= (byte)'A' and <= (byte)'Z'; break;
            case 'w': res = IsAlpha(c) || c is >= (byte)'0' and <= (byte)'9'; break;
            case 'x': res = c is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F'; break;
            default: return cl == c;
        }
        return cl is >= (byte)'A' and <= (byte)'Z' ? !res : res;
    }

    private static bool IsAlpha(byte c) => c is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z';

    private int MaxExpand(int s, int p, int ep)
    {
        int i = 0;
        // Takes as many bytes as possible, then gives them back one at a time. For "a*ab" on
        // "aab", i is 2 and the rest fails at index 2; with i at 1 it matches and ends at 3.
        while (SingleMatch(s + i, p, ep))
            i++;
        while (i >= 0)
        {
            int res = Match(s + i, ep + 1);
            if (res != -1)
                return res;
            i--;
        }
        return -1;
    }

    private int MinExpand(int s, int p, int ep)
    {
        while (true)
        {
            // Tries the rest of the pattern before taking another byte, so the shortest expansion
            // wins.
            int res = Match(s, ep + 1);
            if (res != -1)
                return res;
            if (SingleMatch(s, p, ep))
                s++;
            else
                return -1;
        }
    }

    private int StartCapture(int s, int p, int what)
    {
        if (mLevel >= MAX_CAPTURES)
            throw new Malformed();
        mCapInit[mLevel] = s;
        mCapLen[mLevel] = what;
        mLevel++;
        int res = Match(s, p);
        // A failed branch drops its capture, so the next alternative finds the level it started
        // from.
        if (res == -1)
            mLevel--;
        return res;
    }

    private int EndCapture(int s, int p)
    {
        int l = -1;
        // ')' closes the innermost capture still open: in "((a)b)" the first one closes level 1,
        // the second level 0.
        for (int level = mLevel - 1; level >= 0; level--)
        {
            if (mCapLen[level] == CAP_UNFINISHED)
            {
                l = level;
                break;
            }
        }
        if (l < 0)
            throw new Malformed();
        mCapLen[l] = s - mCapInit[l];
        int res = Match(s, p);
        // Reopened on failure, so that backtracking can close it at another position.
        if (res == -1)
            mCapLen[l] = CAP_UNFINISHED;
        return res;
    }

    private int MatchCapture(int s, byte digit)
    {
        int l = digit - '1';
        if (l < 0 || l >= mLevel || mCapLen[l] == CAP_UNFINISHED)
            throw new Malformed();
        int len = mCapLen[l] == CAP_POSITION ? 0 : mCapLen[l];
        // Charged by length, because comparing the captured text costs that many bytes.
        Step(len + 1);
        if (mS.Length - s >= len && mS.AsSpan(mCapInit[l], len).SequenceEqual(mS.AsSpan(s, len)))
            return s + len;
        return -1;
    }

    private int MatchBalance(int s, int p)
    {
        if (p >= mP.Length - 1)
            throw new Malformed();
        if (S(s) != mP[p])
            return -1;
        byte b = mP[p], e = mP[p + 1];
        int cont = 1;
        // On "(a(b)c)" with "%b()", cont goes 1, 2, 1, 0 and the result is 7, just past the last
        // bracket. The closing byte is tested first, so a pair of equal delimiters ends at the
        // next occurrence.
        while (++s < mS.Length)
        {
            Step();
            if (mS[s] == e)
            {
                if (--cont == 0)
                    return s + 1;
            }
            else if (mS[s] == b)
                cont++;
        }
        return -1;
    }
}
