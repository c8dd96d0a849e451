/*
 * Checks that a TextLabel shows the same text whether it is set by string, span or interpolation,
 * and that TextVersion moves only when that text differs. The tests write through Text or SetText,
 * then read back Text, Chars or the version.
 */
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Ui;

public class TextLabelTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no text or version carries over.
    /// </summary>
    private readonly TextLabel label = new TestScene().Scene.CreateObject("Label").AddComponent<TextLabel>();

    [Fact]
    public void An_interpolated_text_is_formatted_with_the_invariant_culture_into_the_label()
    {
        var depth = 1234;
        label.SetText($"{depth}m {1.5f} {(short)-3:D2} {"x"}{'y'} {new Uri("https://a.b/")}");
        Assert.Equal("1234m 1.5 -03 xy https://a.b/", label.Chars.ToString());
        Assert.Equal("1234m 1.5 -03 xy https://a.b/", label.Text);
    }

    [Fact]
    public void The_version_changes_exactly_when_the_shown_text_changes()
    {
        var start = label.TextVersion;
        label.Text = "12/15";
        var afterString = label.TextVersion;
        // Three writes of the same characters, one by each route, must leave the version alone, so
        // the comparison is by content.
        label.SetText($"{12}/{15}");
        label.SetText("12/15".AsSpan());
        label.Text = "12/15";
        Assert.NotEqual(start, afterString);
        Assert.Equal(afterString, label.TextVersion);

        label.SetText($"{13}/{15}");
        Assert.NotEqual(afterString, label.TextVersion);
        Assert.Equal("13/15", label.Text);
        var afterFormat = label.TextVersion;
        label.SetText("13/16".AsSpan());
        Assert.NotEqual(afterFormat, label.TextVersion);
        Assert.Equal("13/16", label.Text);
    }

    [Fact]
    public void Texts_longer_than_the_buffer_grow_it_and_shorter_ones_leave_no_tail()
    {
        // The words alone take 40 × 8 + 39 = 359 characters.
        var words = string.Join(' ', Enumerable.Repeat("deepcast", 40));
        label.SetText($"{words}!{long.MaxValue}");
        Assert.Equal(words + "!" + long.MaxValue, label.Text);
        label.SetText($"{7}");
        Assert.Equal("7", label.Text);
        label.SetText(words.AsSpan(0, 8));
        Assert.Equal("deepcast", label.Text);
        // Null is accepted and stored as the empty text.
        label.Text = null!;
        Assert.Equal("", label.Text);
        Assert.True(label.Chars.IsEmpty);
    }
}
