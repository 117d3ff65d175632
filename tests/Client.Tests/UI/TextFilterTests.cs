using Client.App;
using Client.UI;

namespace Client.Tests.UI;

public sealed class TextFilterTests
{
    private static TextFilter Filter(params string[] words)
    {
        var filter = new TextFilter();
        filter.AddKeyWords(string.Join("\n", words));
        return filter;
    }

    [Theory]
    [InlineData("ab|abcd", "abcx", "0-1")]   // the longest complete word along the path
    [InlineData("ab|abcd", "abcd", "0-3")]
    [InlineData("ax|bc", "abc", "1-2")]      // a fails, the scan resumes at b
    [InlineData("ab|bc", "bc abc", "0-1 3-4")]
    [InlineData("aa", "aaaaa", "0-1 2-3")]   // matches never overlap
    [InlineData("ab", "AB ａｂ", "")]          // case and width count
    [InlineData("ab", "", "")]
    public void Matches_are_the_longest_words_left_to_right(string words, string text, string expected)
    {
        var matcher = new DFAMatcher();
        matcher.AddWords(words.Split('|'));
        var results = new List<DFAMatcher.Result>();

        bool found = matcher.MatchWord(text, results);

        Assert.Equal(expected, string.Join(" ", results.Select(r => $"{r.StartIndex}-{r.EndIndex}")));
        Assert.Equal(expected.Length > 0, found);
        Assert.Equal(found, matcher.MatchWord(text, null));
    }

    [Theory]
    [InlineData("bc abc", "#", "## a##")] // every occurrence of a found word goes; the a of abc stays
    [InlineData("xabcx", "#?", "x###x")]   // only the first character masks, once per masked character
    [InlineData("ab", "", "**")]           // no mask given: never let through unmasked
    [InlineData("clean", "#", "clean")]
    public void Masking_replaces_each_found_word_by_a_run_of_the_same_length(string text, string mask, string expected)
        => Assert.Equal(expected, Filter("ab", "bc", "abc").AlterWord(text, mask));

    [Fact]
    public void Word_lists_load_alike_in_either_line_end_skipping_blank_lines_and_keeping_spaces()
    {
        string folder = Path.Combine(Path.GetTempPath(), "words-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "words"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "words", "dos.txt"), "bad\r\n   \r\n\r\n a b\r\n");
            File.WriteAllText(Path.Combine(folder, "words", "unix.txt"), "bad\n   \n\n a b\n");
            foreach (string list in new[] { "dos.txt", "unix.txt" })
            {
                var filter = new TextFilter(new FolderScriptAssets(folder));
                filter.LoadKeyWords("words", list);
                filter.LoadKeyWords("words", "missing.txt");

                Assert.True(filter.CheckWord("so bad"));
                Assert.True(filter.CheckWord("x a b"));
                Assert.False(filter.CheckWord("a b"));   // the leading space is part of the word
                Assert.False(filter.CheckWord("   "));   // a spaces-only line added nothing
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("123", true)]
    [InlineData("ab cd", true)]
    [InlineData("ab!", true)]
    [InlineData("\u3400", true)]   // ideograph before the range
    [InlineData("\u9FA6", true)]   // just past it
    [InlineData("é", true)]
    [InlineData("ab\n\n", true)]
    [InlineData("abXY", false)]
    [InlineData("\u4E00中文\u9FA5abc", false)]
    [InlineData("ab\n", false)]     // the end anchor accepts one final line feed
    public void Allowed_names_are_ideographs_and_ascii_letters_only(string text, bool invalid)
        => Assert.Equal(invalid, TextFilter.ContainInvalidSymbols(text));
}
