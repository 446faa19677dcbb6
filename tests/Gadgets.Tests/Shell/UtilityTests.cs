/*
 * Checks the Base64 encoder and the array shuffle, both static helpers that are called here
 * without an engine or a screen.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

public class UtilityTests
{
    /// <summary>
    /// One, two and three bytes give two, one and no padding signs. The rows of &gt; and ? produce
    /// + and /, the two characters in which the standard alphabet differs from the URL-safe one.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("é", "w6k=")]                   // two UTF-8 bytes
    [InlineData(">>>", "Pj4+")]
    [InlineData("???", "Pz8/")]
    [InlineData("guardian@example.org", "Z3VhcmRpYW5AZXhhbXBsZS5vcmc=")]
    public void Base64_encodes_the_utf8_bytes_with_the_standard_alphabet_and_padding(string input, string expected) =>
        Assert.Equal(expected, Base64.Encode(input));

    /// <summary>
    /// 200 bytes encode to 268 characters, well past the 76 at which MIME encoders break lines.
    /// </summary>
    [Fact]
    public void Base64_of_a_long_text_has_no_line_breaks() =>
        Assert.DoesNotContain('\n', Base64.Encode(new string('a', 200)));

    [Fact]
    public void The_shuffle_leaves_empty_and_single_arrays_alone()
    {
        int[] empty = [];
        FisherYatesKnuthShuffle.IntArray(empty);
        Assert.Empty(empty);
        int[] one = [7];
        FisherYatesKnuthShuffle.IntArray(one);
        Assert.Equal([7], one);
    }

    [Fact]
    public void Every_order_of_three_elements_comes_out_equally_often()
    {
        // A fixed seed makes the counts repeatable; with a free one, even a fair shuffle would
        // exceed the limit about once in a thousand runs.
        GameRandom.Seed(20180101);
        const int runs = 60000;
        var counts = new Dictionary<string, int>();
        for (int n = 0; n < runs; n++)
        {
            int[] a = [0, 1, 2];
            FisherYatesKnuthShuffle.IntArray(a);
            string key = string.Join("", a);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Chi-square with 5 degrees of freedom: 20.5 is the 0.1 % critical value.
        double expected = runs / 6.0;
        // Each order is expected 10,000 times, so one that comes out 10,100 times adds 100 × 100 /
        // 10,000 = 1 to the sum.
        double chiSquare = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chiSquare < 20.5, "chi-square " + chiSquare);
    }

    [Fact]
    public void The_shuffle_keeps_the_elements()
    {
        int[] a = [.. Enumerable.Range(0, 12)];
        FisherYatesKnuthShuffle.IntArray(a);
        Assert.Equal(Enumerable.Range(0, 12), a.Order());
    }
}
