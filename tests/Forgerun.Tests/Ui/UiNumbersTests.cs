using Xunit;

namespace Forgerun.Tests.Ui;

public class UiNumbersTests
{
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(250f, "250")]
    [InlineData(-10f, "-10")]
    [InlineData(7.5f, "7.5")]
    [InlineData(0.25f, "0.25")]
    // Past nine digits the float's shortest form would be "1.147483E+09".
    [InlineData(1147483008f, "1147483008")]
    public void Whole_values_are_written_out_without_decimals_or_an_exponent_and_others_keep_their_decimals(float value, string text) =>
        Assert.Equal(text, UiNumbers.Plain(value));
}
