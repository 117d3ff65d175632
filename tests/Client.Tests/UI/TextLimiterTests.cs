/*
 * Tests how the text components cut, wrap, limit and format text, with fixed character widths so
 * that each expected result can be worked out by hand. The constructor swaps the static
 * TextMetrics.Measurer, and Dispose puts a default one back before it disposes the host. Most
 * tests start from a label made by TextObject; the input tests use FakeField, whose change event
 * is what the limiter reacts to. Only the number tween needs frames, which the test steps through
 * mHost.
 */
using System.Numerics;
using Client.Tests.App;
using Client.UI;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

/// <summary>Every character is 10 wide, except 'W' (20) and 'i' (4); widths are the sums.</summary>
internal sealed class FixedMeasurer : ITextMeasurer
{
    public int Advance(char c, int fontSize) => c switch { 'W' => 20, 'i' => 4, _ => 10 };

    public float Width(string text, int fontSize) => text.Sum(c => Advance(c, fontSize));
}

internal sealed class FakeField : Component, IInputField
{
    private string mText = "";

    public event Action<string>? ValueChanged;

    public int CharacterLimit { get; set; }

    public string Text
    {
        get => mText;
        set
        {
            // Assigning the text already held raises nothing, so a ValueChanged handler may write
            // its result back without endless recursion: the nested call stops here once the text
            // no longer changes.
            if (mText == value)
                return;
            // The text is stored before the event is raised, so a handler that reads Text sees the
            // new value, and one that assigns Text re-enters the setter with mText up to date.
            mText = value;
            ValueChanged?.Invoke(value);
        }
    }
}

public sealed class TextLimiterTests : IDisposable
{
    private readonly AppHost mHost = new();

    /// <summary>
    /// Field initialisers run first, so mHost already exists when the measurer is swapped; the
    /// labels come later and are measured with the fixed widths.
    /// </summary>
    public TextLimiterTests() => TextMetrics.Measurer = new FixedMeasurer();

    public void Dispose()
    {
        // The measurer is static and would otherwise stay in place for tests of other classes that
        // run later in the same process.
        TextMetrics.Measurer = new DefaultFontMeasurer();
        mHost.Dispose();
    }

    private GameObject TextObject(float width = 100)
    {
        GameObject obj = mHost.Scene.CreateObject("label");
        obj.AddComponent<Text>().RectTransform.SizeDelta = new Vector2(width, 30);
        return obj;
    }

    /// <summary>
    /// "abWd" at 26: a and b take 20, and W would reach 40, which is 14 over against 6 of room, so
    /// it goes. At 30 the overshoot and the room are both 10, and the tie keeps it.
    /// </summary>
    [Theory]
    [InlineData("abcd", 25, "abc")]  // overshoot 5, room 5: a tie keeps it
    [InlineData("abcd", 26, "abc")]
    [InlineData("abcd", 24, "ab")]   // overshoot 6 beats room 4
    [InlineData("abWd", 26, "ab")]
    [InlineData("abWd", 30, "abW")]
    [InlineData("abcd", 40, "abcd")]
    [InlineData("abcd", 4, "")]
    public void Strip_length_keeps_a_character_that_at_least_half_fits(string input, int maxWidth, string expected)
    {
        var limiter = TextObject().AddComponent<TextContentLimiter>();
        Assert.Equal(expected, limiter.StripLength(input, maxWidth));
    }

    /// <summary>
    /// At 75 the text is 80 wide and must be cut: 75 - 40 leaves 35, abc takes 30, and d overshoots
    /// by 5 with 5 of room, so it stays.
    /// </summary>
    [Theory]
    [InlineData(50, "abcde", "abcde")]     // exactly as wide: not cut
    [InlineData(49, "abcde", "a...")]      // the suffix is reserved as 40, leaving 9, of which the a half fits
    [InlineData(75, "abcdefgh", "abcd...")]
    public void Content_limiter_cuts_only_texts_wider_than_the_rect(int width, string value, string expected)
    {
        GameObject obj = TextObject(width);
        obj.GetComponent<Text>()!.Value = value;
        var limiter = obj.AddComponent<TextContentLimiter>();
        limiter.CutTextContent();

        Assert.Equal(width, limiter.MAX_WIDTH);
        Assert.Equal(40, limiter.suffixWidth);
        Assert.Equal(expected, obj.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Tags take no width. The eight letters need 80 against 65, so 65 - 40 leaves 25: ab takes 20,
    /// and c overshoots by 5 with 5 of room, a tie that keeps it.
    /// </summary>
    [Theory]
    [InlineData("<b>ab</b>cdefgh", "<b>ab</b>c...")]         // a pair inside the kept part stays
    [InlineData("<b>abcdefgh</b>", "abc...")]                // one around the cut text is dropped
    [InlineData("<b>a</b><i>b</i>cdefgh", "<b>a</b><i>b</i>c...")]
    [InlineData("<b>ab</b>c", "<b>ab</b>c")]                 // fits: unchanged, tags and all
    [InlineData("abcdefgh", "abc...")]
    public void Suffix_text_cuts_to_its_width_and_keeps_whole_tag_pairs(string value, string expected)
    {
        var suffixText = TextObject().AddComponent<UISuffixText>();
        // The custom width replaces the rect's 100, in which the 80 wide text would fit uncut.
        suffixText.IsCustomWidth = true;
        suffixText.CustomWidth = 65;

        suffixText.text = value;
        Assert.Equal(expected, suffixText.text);
    }

    [Fact]
    public void Suffix_text_forgets_the_tags_of_an_earlier_text()
    {
        var suffixText = TextObject(65).AddComponent<UISuffixText>();
        // This text leaves a tag pair behind in the same component; the next one is just as long
        // but has no tags, so any pair still remembered would show up in its result.
        suffixText.text = "<b>ab</b>cdefgh";
        suffixText.text = "xyzuvwqr";
        Assert.Equal("xyz...", suffixText.text);

        suffixText.text = "";
        Assert.Equal("", suffixText.text);
    }

    [Fact]
    public void Suffix_text_without_room_for_one_character_shows_the_text_without_tags()
    {
        // A width of 35 is less than the 40 reserved for the suffix, so nothing is left for even
        // one character.
        var suffixText = TextObject(35).AddComponent<UISuffixText>();
        suffixText.text = "<b>ab</b>cdefgh";
        Assert.Equal("abcdefgh", suffixText.text);

        suffixText.SupportRichText = false;
        suffixText.CustomWidth = 75;
        suffixText.IsCustomWidth = true;
        suffixText.text = "<b>ab</b>";
        Assert.Equal("<b>a...", suffixText.text); // without rich text the tags are only characters
    }

    /// <summary>
    /// A width of 250 against 100 rounds up to 3 lines, and the height grows from 40 by 3 * 20 to
    /// 100. A width of exactly 100 is not too wide: the result is 0 lines and the size stays as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(250, 3, 100, 100)]
    [InlineData(101, 2, 100, 80)]
    [InlineData(100, 0, 100, 40)]
    public void Size_limiter_wraps_a_too_wide_rect_into_lines(float width, int lines, float newWidth, float newHeight)
    {
        GameObject obj = TextObject(width);
        obj.GetComponent<Text>()!.RectTransform.SizeDelta = new Vector2(width, 40);
        var limiter = obj.AddComponent<TextSizeLimter>();
        limiter.MaxWidth = 100;
        limiter.UnitHeight = 20;

        Assert.Equal(lines, limiter.SetTextSize());
        Assert.Equal(new Vector2(newWidth, newHeight), obj.GetComponent<RectTransform>()!.SizeDelta);
    }

    /// <summary>
    /// ASCII letters weigh 1 and ideographs 2, so seven ideographs fill the limit of 14. The emoji
    /// weighs 4: after twelve letters it would reach 16 and is dropped whole, after ten it just
    /// fits and the x behind it goes.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmn", "abcdefghijklmn", 14)]
    [InlineData("abcdefghijklmno", "abcdefghijklmn", 14)]
    [InlineData("中文中文中文中文", "中文中文中文中", 14)]
    [InlineData("abc中文", "abc中文", 7)]
    [InlineData("abcdefghijkl\U0001F600", "abcdefghijkl", 12)]   // a surrogate pair is not split
    [InlineData("abcdefghij\U0001F600x", "abcdefghij\U0001F600", 14)]
    public void Input_field_is_held_to_its_weighted_length(string typed, string kept, int byteCount)
    {
        GameObject obj = mHost.Scene.CreateObject("input");
        var field = obj.AddComponent<FakeField>();
        var limiter = obj.AddComponent<InputFieldLimiter>();

        // No frame is run, so the cut has to happen through ValueChanged, inside this assignment.
        field.Text = typed;

        Assert.Equal(kept, field.Text);
        Assert.Equal(byteCount, limiter.ByteCount);
        Assert.Equal(14, field.CharacterLimit);
    }

    [Fact]
    public void Input_field_without_a_length_limit_takes_anything()
    {
        GameObject obj = mHost.Scene.CreateObject("input");
        var field = obj.AddComponent<FakeField>();
        obj.AddComponent<InputFieldLimiter>().LengthLimit = 0;
        field.Text = "中文中文中文中文中文";
        Assert.Equal("中文中文中文中文中文", field.Text);
    }

    [Fact]
    public void Number_text_shows_the_number_in_its_format_only_when_it_changes()
    {
        GameObject obj = TextObject();
        var updater = obj.AddComponent<UITextNumberUpdater>();
        Text text = obj.GetComponent<Text>()!;
        Assert.Equal("0", text.Value);

        updater.Format = "N0";
        updater.Number = 12345;
        Assert.Equal("12,345", text.Value);

        // Overwriting the label by hand shows whether the next assignment writes to it: the number
        // is still 12345, so the text must stay.
        text.Value = "changed";
        updater.Number = 12345;
        Assert.Equal("changed", text.Value);
    }

    [Fact]
    public void Number_tween_eases_to_the_end_value_and_calls_back_once()
    {
        GameObject obj = TextObject();
        var tween = obj.AddComponent<TweenTONum>();
        int calls = 0;
        tween.startvaule = 0;
        tween.endvalue = 100;
        tween.dur = 1;
        tween.Act = () => calls++;
        mHost.Frame(0.1);
        tween.StartChange();

        mHost.Frame(0.5);
        // Half the duration gives 75 and not 50, as an ease-out does: 1 - (1 - 0.5)² = 0.75.
        Assert.Equal("75", obj.GetComponent<Text>()!.Value);
        // These frames bring the elapsed time to 2 s, well past the duration of 1, to show that
        // the value stops at the end and the callback does not repeat. The running value is kept
        // in startvaule itself, which therefore finishes at 100.
        mHost.Frames(3, 0.5);
        Assert.Equal(100, tween.startvaule);
        Assert.Equal("100", obj.GetComponent<Text>()!.Value);
        Assert.Equal(1, calls);
    }
}
