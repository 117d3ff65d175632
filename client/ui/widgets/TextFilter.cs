using System.Text.RegularExpressions;
using Client.App;

namespace Client.UI;

/// <summary>
/// Checks player texts against lists of forbidden words and masks them. Matching is exact, per 16-bit unit.
/// The scripts make their own filters.
/// </summary>
public sealed partial class TextFilter
{
    /// <summary>Fill used when the caller passes no character to mask with.</summary>
    public const char DEFAULT_MASK = '*';

    private readonly DFAMatcher mMatcher = new();
    private readonly List<DFAMatcher.Result> mResultReceiver = [];
    private readonly IScriptAssets? mAssets;

    public TextFilter() { }

    /// <summary>A filter that loads its lists from <paramref name="assets"/> rather than the scripts' asset manager.</summary>
    public TextFilter(IScriptAssets assets) => mAssets = assets ?? throw new ArgumentNullException(nameof(assets));

    /// <summary>Adds the words of a text asset, one per line; lines empty or of spaces only are skipped, and no
    /// other trimming is done. Further lists add to the same words.</summary>
    public void LoadKeyWords(string assetBundle, string assetName)
    {
        IScriptAssets assets = mAssets ?? LuaManager.Assets;
        if (assets.LoadAsset(assetBundle, assetName, typeof(TextAsset)) is not TextAsset asset)
        {
            Logs.Common.Warning("word list {0}^{1} not found", assetBundle, assetName);
            return;
        }
        AddKeyWords(asset.Text);
    }

    /// <summary>Adds the words of a list as <see cref="LoadKeyWords"/> reads it.</summary>
    public void AddKeyWords(string list)
    {
        ArgumentNullException.ThrowIfNull(list);
        string[] lines = list.Replace("\r\n", "\n").Split('\n');
        mMatcher.AddWords(lines.Where(line => !BlankLine().IsMatch(line)));
    }

    /// <summary>True when the text holds a listed word.</summary>
    public bool CheckWord(string word) => mMatcher.MatchWord(word ?? "", null);

    /// <summary>
    /// The text with each listed word found in it replaced, wherever else it also occurs, by the first character of
    /// <paramref name="newChar"/> once per character; <see cref="DEFAULT_MASK"/> when that is empty, so a word is
    /// never let through unmasked.
    /// </summary>
    public string AlterWord(string word, string newChar)
    {
        if (string.IsNullOrEmpty(word) || !mMatcher.MatchWord(word, mResultReceiver))
            return word ?? "";
        char fill = string.IsNullOrEmpty(newChar) ? DEFAULT_MASK : newChar[0];
        string result = word;
        foreach (DFAMatcher.Result match in mResultReceiver)
        {
            int length = match.EndIndex - match.StartIndex + 1;
            result = result.Replace(word.Substring(match.StartIndex, length), new string(fill, length), StringComparison.Ordinal);
        }
        return result;
    }

    /// <summary>False only for one or more characters that are each a CJK ideograph (U+4E00 to U+9FA5) or an ASCII
    /// letter; as with the pattern's end anchor, one line feed may end the text.</summary>
    public static bool ContainInvalidSymbols(string text) => text == null || !AllowedName().IsMatch(text);

    [GeneratedRegex("^ *$")]
    private static partial Regex BlankLine();

    [GeneratedRegex("^[一-龥A-Za-z]+$")]
    private static partial Regex AllowedName();
}

/// <summary>A character trie of listed words that finds the longest listed word at each place, left to right.</summary>
public sealed class DFAMatcher
{
    private readonly Dictionary<char, Record> mCharSet = [];
    private int mMatchStartIndex = -1;
    private int mMatchEndIndex = -1;

    public void AddWords(IEnumerable<string> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        foreach (string word in words)
            AddWord(word, mCharSet);
    }

    public void AddWord(string word, Dictionary<char, Record> set)
    {
        if (string.IsNullOrEmpty(word))
            return;
        Dictionary<char, Record> level = set;
        Record? node = null;
        foreach (char c in word)
        {
            if (!level.TryGetValue(c, out node))
            {
                node = new Record();
                level.Add(c, node);
            }
            level = node.SubCharacters;
        }
        node!.IsEnd = true;
    }

    /// <summary>
    /// Scans the text; with a receiver (cleared first) every match is added and the scan goes on after it, without
    /// one it stops at the first. A start whose words all fail to complete is passed over by one character.
    /// </summary>
    public bool MatchWord(string word, List<Result>? resultReceiver)
    {
        ArgumentNullException.ThrowIfNull(word);
        resultReceiver?.Clear();
        bool found = false;
        int index = 0;
        while (index < word.Length)
        {
            if (FindMatch(word, index))
            {
                if (resultReceiver == null)
                    return true;
                found = true;
                resultReceiver.Add(new Result(mMatchStartIndex, mMatchEndIndex));
                index = mMatchEndIndex + 1;
            }
            else if (mMatchStartIndex < 0)
            {
                break; // no listed first character is left in the text
            }
            else
            {
                index = mMatchStartIndex + 1;
            }
        }
        return found;
    }

    /// <summary>From the first character at or after <paramref name="startIndex"/> that begins a listed word, the
    /// longest listed word there.</summary>
    public bool FindMatch(string word, int startIndex)
    {
        mMatchStartIndex = -1;
        mMatchEndIndex = -1;
        for (int i = startIndex; i < word.Length; i++)
        {
            if (!mCharSet.TryGetValue(word[i], out Record? record))
                continue;
            mMatchStartIndex = i;
            FindTail(word, i, record);
            break;
        }
        return mMatchStartIndex >= 0 && mMatchEndIndex >= 0;
    }

    public void FindTail(string word, int index, Record record)
    {
        while (true)
        {
            if (record.IsEnd)
                mMatchEndIndex = index;
            index++;
            if (index >= word.Length || !record.SubCharacters.TryGetValue(word[index], out Record? next))
                return;
            record = next;
        }
    }

    public sealed class Record
    {
        public Dictionary<char, Record> SubCharacters { get; } = [];

        public bool IsEnd { get; set; }
    }

    /// <summary>Inclusive indexes of a matched word in the text.</summary>
    public readonly record struct Result(int StartIndex, int EndIndex);
}
