/*
 * Checks that a plate name is shrunk, then cut, to fit a given width. A measurer with simple fixed
 * widths replaces the static one, so the expected sizes can be worked out by hand; Dispose puts
 * the saved one back.
 */
using Client.Tests.App;
using Client.UI;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class PlateNameTests : IDisposable
{
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the measurer.
    /// </summary>
    private readonly ITextMeasurer mSaved = TextMetrics.Measurer;
    private readonly AppHost mHost = new();

    public PlateNameTests() => TextMetrics.Measurer = new SizedMeasurer();

    public void Dispose()
    {
        TextMetrics.Measurer = mSaved;
        mHost.Dispose();
    }

    // Each character half the font size wide.
    private sealed class SizedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Integer division: sizes 20 and 21 both give 10, size 22 gives 11.
        /// </summary>
        public int Advance(char c, int fontSize) => fontSize / 2;

        public float Width(string text, int fontSize) => text.Length * (fontSize / 2);
    }

    [Theory]
    [InlineData("Ann", 22, "Ann")] // fits at its size
    [InlineData("player-9aee12", 21, "player-9aee12")] // 13 x 11 = 143 > 130: shrinks until 13 x 10 fits
    [InlineData("a-very-long-player-name", 14, "a-very-long-pla...")] // too long at the smallest size: cut
    [InlineData("", 22, "")]
    public void APlateNameFitsItsRoomShrinkingThenCutting(string name, int size, string shown)
    {
        var label = mHost.Scene.CreateObject("name").AddComponent<Text>();
        MatchScoreBoard.FitName(label, name, 22, 130);
        Assert.Equal(shown, label.Value);
        Assert.Equal(size, label.FontSize);
        Assert.True(TextMetrics.Measurer.Width(label.Value, label.FontSize) <= 130);
    }

    [Fact]
    public void AShortNameAfterALongOneGetsItsSizeBack()
    {
        var label = mHost.Scene.CreateObject("name").AddComponent<Text>();
        MatchScoreBoard.FitName(label, "a-very-long-player-name", 22, 130);
        // The first call left the label at size 14, so fitting must start again from the size
        // passed in, not from the label's own.
        MatchScoreBoard.FitName(label, "Ann", 22, 130);
        Assert.Equal(("Ann", 22), (label.Value, label.FontSize));
    }
}
