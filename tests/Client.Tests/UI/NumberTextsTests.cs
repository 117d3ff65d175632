/*
 * Checks that countdown and two-digit texts match ordinary formatting, and that cached countdown
 * texts are reused without allocating.
 */
using System.Globalization;
using Client.UI;

namespace Client.Tests.UI;

public sealed class NumberTextsTests
{
    /// <summary>
    /// Values near a rounding step matter most: 0.04 reads 0.0, 0.06 reads 0.1, and 9.96 carries
    /// over to 10.0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.04f)]
    [InlineData(0.06f)]
    [InlineData(4.5f)]
    [InlineData(9.96f)]
    [InlineData(10f)]
    [InlineData(59.94f)]
    [InlineData(99.9f)]
    public void CountDownTextsReadAsTheFormattedValueAndAreKept(float seconds)
    {
        string text = NumberTexts.Tenths(NumberTexts.ToTenths(seconds));

        Assert.Equal(seconds.ToString("F1", CultureInfo.InvariantCulture), text);
        Assert.Same(text, NumberTexts.Tenths(NumberTexts.ToTenths(seconds)));
    }

    [Theory]
    [InlineData(-3, "00")]
    [InlineData(7, "07")]
    [InlineData(42, "42")]
    [InlineData(1234, "1234")]
    public void TwoDigitTextsPadAndClampAtZero(int value, string expected) =>
        Assert.Equal(expected, NumberTexts.TwoDigits(value));

    [Fact]
    public void APreparedCountDownAllocatesNothingAsItRuns()
    {
        // 100 tenths is 10.0 seconds, the highest value the loop asks for. Preparing before the
        // first reading keeps the cost of building the texts out of the measurement.
        NumberTexts.PrepareTenths(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int tenths = 100; tenths >= 0; tenths--)
            NumberTexts.Tenths(tenths);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
