/*
 * Checks the strings a NumberLabel gives for numbers and how little it allocates in giving them.
 * TextOf is read directly where the wording or the identity of the string matters, while Show
 * writes into a real Text that WithLabel builds in a small running scene. The allocation tests
 * warm the label first, then compare the thread's allocated byte count before and after a loop.
 */
using System;
using Duskflit.Engine;
using Duskflit.Game.Ui;
using Xunit;

namespace Duskflit.Game.Tests.Ui;

public sealed class NumberLabelTests
{
    private static (TestRun, Text) WithLabel()
    {
        // Filled in by the scene builder, so it can be used once the run has been opened and
        // stepped; the caller disposes the run.
        Text label = null!;
        var run = TestRun.OfScenes(() => label = new GameObject("Label").AddComponent<Text>());
        run.Step();
        return (run, label);
    }

    [Theory]
    [InlineData("prefix and value", "Score: ", 0, 999, 42, "Score: 42")]
    [InlineData("above the range", "Score: ", 0, 999, 1234, "Score: 1234")]
    [InlineData("below a shifted range", "Kills : ", 150, 250, 3, "Kills : 3")]
    [InlineData("negative", "", 0, 9, -5, "-5")]
    [InlineData("far beyond the range", "", 0, 9, int.MaxValue, "2147483647")]
    public void Texts_read_as_prefix_and_decimal(string row, string prefix, int first, int last, int value, string expected)
    {
        Assert.True(expected == new NumberLabel(prefix, first, last).TextOf(value), row);
    }

    [Fact]
    public void A_format_replaces_the_decimal_text()
    {
        var clock = new NumberLabel(first: 0, last: 119, format: v => $"{v / 60}:{v % 60:00}");
        Assert.Equal("1:05", clock.TextOf(65));
        // Both calls must give the very same string object, so a value within the range is kept
        // rather than formatted again.
        Assert.Same(clock.TextOf(65), clock.TextOf(65));
    }

    [Theory]
    [InlineData("on a step", 1250, true)]
    [InlineData("the last step", 1000 + 50 * 100, true)]
    [InlineData("off the steps", 1260, false)]
    [InlineData("past the last step", 1000 + 50 * 101, false)]
    public void A_stepped_range_makes_its_steps_up_front(string row, int value, bool madeUpFront)
    {
        // The range ends at 6000, so 6050 is past it, and 1260 falls between the steps 1250 and
        // 1300. Both still read correctly, but each call gives a new string.
        var score = new NumberLabel("Score : ", 1000, 1000 + 50 * 100, step: 50);
        Assert.True("Score : " + value == score.TextOf(value), row);
        Assert.True(madeUpFront == ReferenceEquals(score.TextOf(value), score.TextOf(value)), row);
    }

    [Fact]
    public void A_long_range_is_made_a_chunk_per_showing_and_then_allocates_nothing()
    {
        var (run, text) = WithLabel();
        using (run)
        {
            // Counted in steps, so with both ends included the range holds one value more than
            // three chunks.
            const int steps = NumberLabel.Chunk * 3;
            var label = new NumberLabel("Score : ", 7, 7 + 50 * steps, step: 50);
            Assert.False(label.AllMade);
            int far = 7 + 50 * (steps - 1);
            Assert.Equal("Score : " + far, label.TextOf(far)); // right before it is made ahead, too
            // The limit of 10 turns a label that is never finished into a failed count below
            // instead of an endless loop.
            int showings = 0;
            while (!label.AllMade && showings < 10) label.Show(text, 7 + 50 * showings++);
            Assert.Equal(3, showings);
            Assert.Same(label.TextOf(far), label.TextOf(far));
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i <= steps; i++) label.Show(text, 7 + 50 * i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal("Score : " + (7 + 50 * steps), text.Value);
        }
    }

    [Fact]
    public void An_empty_range_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new NumberLabel("x", 5, 4));
    }

    [Fact]
    public void Showing_counts_in_and_out_of_the_range_allocates_nothing_once_shown()
    {
        var (run, text) = WithLabel();
        using (run)
        {
            var label = new NumberLabel("Score: ");
            label.Show(text, 5000); // formatted once, when it first comes
            label.Show(text, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Ends on 1999 % 1000 = 999, so the first 5000 in the next loop has to be written
            // afresh and the other 99 find it in place.
            for (int i = 0; i < 2000; i++) label.Show(text, i % 1000);
            for (int i = 0; i < 100; i++) label.Show(text, 5000);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal("Score: 5000", text.Value);
            // the one out-of-range text is built again when the value comes back after others; nothing else
            Assert.True(bytes < 200, $"{bytes} bytes");
        }
    }

    [Fact]
    public void A_label_written_by_someone_else_is_written_again()
    {
        var (run, text) = WithLabel();
        using (run)
        {
            var label = new NumberLabel("Zorbits ");
            label.Show(text, 3);
            // The number stays 3 while the text changes, so a label that compared numbers alone
            // would leave this text standing.
            text.Value = "Thanks!";
            label.Show(text, 3);
            Assert.Equal("Zorbits 3", text.Value);
        }
    }
}
