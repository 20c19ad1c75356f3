using System.Numerics;
using Ballotix.Engine;
using Ballotix.Engine.Text;

namespace Ballotix.Desktop.Tests;

public class RichTextTests
{
    private static readonly FallbackTextMeasurer M = new(); // 0.5 em a character, 0.3 em a space

    [Fact]
    public void Tags_set_size_colour_bold_and_links_and_nest()
    {
        // Closing a tag restores what was in force before it: C keeps size 80 from the outer tag,
        // and D is back to white. The percentage is taken of 40, so 50% gives 20.
        var t = RichText.Parse("A<size=80>B<color=#FF0000>C</color></size><size=50%>D</size><b>E</b><link=\"id_1\">F</link><link=x>G</link>",
            40f, Color.White);
        Assert.Equal(["A", "B", "C", "D", "E", "F", "G"], t.Runs.Select(r => r.Text));
        Assert.Equal([40f, 80f, 80f, 20f, 40f, 40f, 40f], t.Runs.Select(r => r.Size));
        Assert.Equal(Color.Red, t.Runs[2].Color);
        Assert.Equal(Color.White, t.Runs[3].Color);
        Assert.True(t.Runs[4].Bold);
        Assert.False(t.Runs[5].Bold);
        // Links are numbered from 0 in the order they open, -1 means no link, and the index leads
        // into LinkIds, where quotes around an id are gone.
        Assert.Equal([-1, -1, -1, -1, -1, 0, 1], t.Runs.Select(r => r.Link));
        Assert.Equal(["id_1", "x"], t.LinkIds);
    }

    [Fact]
    public void A_link_inside_a_link_gives_the_outer_one_back_when_it_closes()
    {
        var t = RichText.Parse("<link=a>A<link=b>B</link>C</link>D", 40f, Color.White);
        Assert.Equal(["A", "B", "C", "D"], t.Runs.Select(r => r.Text));
        // C returns to link 0 and does not start a third link, so LinkIds holds two entries for
        // three linked runs.
        Assert.Equal([0, 1, 0, -1], t.Runs.Select(r => r.Link));
        Assert.Equal(["a", "b"], t.LinkIds);
    }

    /// <summary>
    /// An opening tag with an unknown name or an unusable value stays in the text as written, while
    /// a known closing tag disappears even when nothing is open. Every kind of line break becomes a
    /// single newline.
    /// </summary>
    [Theory]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("a\r\nb", "a\nb")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<i>kept</i>", "<i>kept</i>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x")]       // a bad value is text, the close is harmless
    [InlineData("<size=-5>x", "<size=-5>x")]
    [InlineData("<size=NaN>x", "<size=NaN>x")]
    [InlineData("<size=NaN%>x", "<size=NaN%>x")]
    [InlineData("<color=nope>x", "<color=nope>x")]
    [InlineData("unclosed <size=50", "unclosed <size=50")]
    [InlineData("</size></color></link></b>x", "x")]       // stray closing tags never throw
    [InlineData("<link=>x</link>", "<link=>x")]             // a link without an id is no link
    [InlineData("<link=\"\">x</link>", "<link=\"\">x")]
    [InlineData("", "")]
    public void Plain_text_keeps_what_is_not_a_known_tag(string markup, string plain) =>
        Assert.Equal(plain, RichText.Parse(markup, 40f, Color.White).PlainText);

    [Fact]
    public void Words_wrap_at_spaces_and_trailing_spaces_do_not_count()
    {
        // Each character is 20 wide at size 40, a space 12: "aaa bbb" is 60 + 12 + 60 = 132.
        var t = RichText.Parse("aaa bbb ccc", 40f, Color.White);
        // 132 is an exact fit for "aaa bbb". The space before "ccc" hangs over the edge and is not
        // counted in the line's width.
        var one = TextLayout.Build(t, 132f, 0f, TextAlign.Left, TextVerticalAlign.Top, M);
        Assert.Equal(2, one.LineCount);
        Assert.Equal(132f, one.Width, 3);
        var c = one.Pieces.Single(p => p.Text == "ccc");
        Assert.Equal(0f, c.X);
        Assert.Equal(48f, c.Y, 3); // second line: one line height of 1.2 em

        // One unit less and "bbb" no longer fits, so each word gets its own line.
        var narrow = TextLayout.Build(t, 131f, 0f, TextAlign.Left, TextVerticalAlign.Top, M);
        Assert.Equal(3, narrow.LineCount);
        // A width of 0 turns wrapping off.
        var unwrapped = TextLayout.Build(t, 0f, 0f, TextAlign.Left, TextVerticalAlign.Top, M);
        Assert.Equal(1, unwrapped.LineCount);
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_between_characters()
    {
        // Three characters take 60 of the 70 and a fourth would need 80, so the word is cut after
        // every third.
        var layout = TextLayout.Build(RichText.Parse("abcdefgh", 40f, Color.White), 70f, 0f,
            TextAlign.Left, TextVerticalAlign.Top, M);
        Assert.Equal(["abc", "def", "gh"], layout.Pieces.Select(p => p.Text));
        Assert.Equal(3, layout.LineCount);
    }

    [Fact]
    public void Alignment_places_lines_in_the_box()
    {
        var t = RichText.Parse("ab<br>abcd", 40f, Color.White); // 40 and 80 wide, lines 48 high
        // Each line is centred by its own width: (200 - 40) / 2 = 80 and (200 - 80) / 2 = 60. The
        // block of two lines, 96 high, is centred as a whole.
        var centre = TextLayout.Build(t, 200f, 200f, TextAlign.Center, TextVerticalAlign.Middle, M);
        Assert.Equal(80f, centre.Pieces[0].X, 3);
        Assert.Equal(60f, centre.Pieces[1].X, 3);
        Assert.Equal(52f, centre.Pieces[0].Y, 3); // (200 - 96) / 2
        // The short line starts at 200 - 40 = 160, and the last line ends on the bottom edge of
        // the box.
        var right = TextLayout.Build(t, 200f, 200f, TextAlign.Right, TextVerticalAlign.Bottom, M);
        Assert.Equal(160f, right.Pieces[0].X, 3);
        Assert.Equal(200f, right.Pieces[1].Y + right.Pieces[1].Height, 3);
    }

    [Fact]
    public void Empty_lines_from_breaks_keep_their_height()
    {
        var layout = TextLayout.Build(RichText.Parse("a\n\nb", 40f, Color.White), 500f, 0f,
            TextAlign.Left, TextVerticalAlign.Top, M);
        Assert.Equal(3, layout.LineCount);
        // The empty middle line yields no piece for "b" to follow but still takes 48, so "b"
        // starts at 2 * 48.
        Assert.Equal(96f, layout.Pieces.Single(p => p.Text == "b").Y, 3);
    }

    [Fact]
    public void Link_hit_test_finds_the_link_under_the_point_on_any_line()
    {
        // "Read <link=rules>the rules</link> or <link=site>our site</link>" wrapped at 200.
        var t = RichText.Parse("Read <link=rules>the rules</link> or <link=site>our site</link>", 40f, Color.White);
        // "Read the" takes 152, and "rules" would bring it to 264, so the first link is split over
        // two lines. "our site" goes to the third.
        var layout = TextLayout.Build(t, 200f, 0f, TextAlign.Left, TextVerticalAlign.Top, M);
        var rules = layout.Pieces.First(p => p.Text == "rules");
        var site = layout.Pieces.First(p => p.Text == "site");
        Assert.True(site.Y > rules.Y - 0.01f);

        Assert.Equal(0, layout.FindLink(new Vector2(rules.X + 5, rules.Y + 5)));
        Assert.Equal("rules", layout.LinkId(layout.FindLink(new Vector2(rules.X + 5, rules.Y + 5))));
        // One unit inside the bottom right corner, so the hit area must cover the whole piece and
        // not just its start.
        Assert.Equal(1, layout.FindLink(new Vector2(site.X + site.Width - 1, site.Y + site.Height - 1)));
        Assert.Equal(-1, layout.FindLink(new Vector2(2, 2)));                      // "Read"
        Assert.Equal(-1, layout.FindLink(new Vector2(500, 500)));                  // outside
        // LinkId accepts the -1 that FindLink gives for a miss, so the two calls can be chained
        // without a check between them.
        Assert.Null(layout.LinkId(-1));
    }

    [Fact]
    public void Mixed_sizes_share_a_bottom_line()
    {
        var layout = TextLayout.Build(RichText.Parse("a<size=80>B</size>", 40f, Color.White), 0f, 0f,
            TextAlign.Left, TextVerticalAlign.Top, M);
        var a = layout.Pieces[0];
        var b = layout.Pieces[1];
        // The taller run sets the line height, 80 * 1.2 = 96, and the smaller piece is pushed down
        // until both end on the same line.
        Assert.Equal(a.Y + a.Height, b.Y + b.Height, 3);
        Assert.Equal(20f, b.X, 3);
        Assert.Equal(96f, layout.Height, 3);
    }
}

public class LabelLayoutTests
{
    /// <summary>
    /// Builds a label on a bare node with no scene around it. AutoSizeMin has an effect only when
    /// autoSize is true.
    /// </summary>
    private static Label MakeLabel(string text, TextOverflow overflow, bool autoSize = false)
    {
        var node = new Node("Label");
        node.AddComponent<RectTransform>();
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 40f;
        label.Overflow = overflow;
        label.AutoSize = autoSize;
        label.AutoSizeMin = 20f;
        label.Alignment = TextAlignment.TopLeft;
        return label;
    }

    [Fact]
    public void Overflow_truncates_or_ends_in_an_ellipsis_and_autosize_shrinks_to_fit()
    {
        // These labels are made without a game fixture, so the engine's shared state is cleared
        // before and after them.
        EngineLoop.Reset();
        var m = new FallbackTextMeasurer();
        const string text = "one two three four five six seven";  // three lines at 200 wide

        var free = LabelLayout.Build(MakeLabel(text, TextOverflow.Overflow), 200f, 100f, m);
        Assert.True(free.Height > 100f);

        // At 48 a line, two lines (96) fit into 100 and a third does not, so the later words have
        // to go.
        var cut = LabelLayout.Build(MakeLabel(text, TextOverflow.Truncate), 200f, 100f, m);
        Assert.True(cut.Height <= 100f);
        Assert.DoesNotContain(cut.Pieces, p => p.Text == "seven");

        var dots = LabelLayout.Build(MakeLabel(text, TextOverflow.Ellipsis), 200f, 100f, m);
        Assert.EndsWith("\u2026", dots.Pieces[^1].Text);
        // The second line, "three four", is 192 wide and the ellipsis adds 20, so characters must
        // give way to keep the end within 200.
        Assert.True(dots.Pieces[^1].X + dots.Pieces[^1].Width <= 200.01f);

        var shrunk = LabelLayout.Build(MakeLabel(text, TextOverflow.Overflow, autoSize: true), 200f, 100f, m);
        Assert.True(shrunk.Height <= 100.5f);
        // A fit exists within the limits: at size 20 the text takes two lines, 48 high. The size
        // must have shrunk, but not below AutoSizeMin.
        Assert.True(shrunk.Pieces[0].Size is < 40f and >= 20f);
        EngineLoop.Reset();
    }
}

public class RichTextRobustnessTests
{
    [Fact]
    public void Any_markup_at_any_width_lays_out_without_throwing_and_keeps_every_character()
    {
        // The fixed seed makes the same 400 cases come up in each run, so a failure can be
        // repeated.
        var rng = new Random(20261223);
        // Some bits are fragments, such as an opening without its end or a lone bracket. Joined at
        // random they form broken and unexpected tags as well as the whole ones listed.
        string[] bits = ["<size=", "<size=50>", "</size>", "<color=#FF00FF>", "</color>", "<b>", "</b>", "<link=a>", "</link>",
            "<br>", "\n", " ", "  ", "word", "W", "<", ">", "=", "\"", "%", "<size=0>", "<size=-3>", "<size=1e9>", "\u2713", "\r"];
        var m = new FallbackTextMeasurer();
        for (int n = 0; n < 400; n++)
        {
            var sb = new System.Text.StringBuilder();
            for (int k = rng.Next(0, 30); k > 0; k--) sb.Append(bits[rng.Next(bits.Length)]);
            string markup = sb.ToString();
            var text = RichText.Parse(markup, 40f, Color.White);
            // About one case in four has no wrapping. The others go down to a width of 1, narrower
            // than a single character at size 40, where layout must still move forward.
            float width = rng.Next(0, 4) == 0 ? 0f : rng.Next(1, 600);
            var layout = TextLayout.Build(text, width, 300f, (TextAlign)rng.Next(3), (TextVerticalAlign)rng.Next(3), m);
            // Spaces and newlines are left out on both sides, because wrapping can drop spaces and
            // a break draws nothing. What remains must match in order, so a lost, doubled or
            // misplaced character fails.
            string plain = text.PlainText.Replace("\n", "").Replace(" ", "");
            string drawn = string.Concat(layout.Pieces.Select(p => p.Text)).Replace(" ", "");
            Assert.Equal(plain, drawn);
            // The markup is the failure message, so the offending input can be read from the test
            // output.
            Assert.All(layout.Pieces, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), markup));
        }
    }
}
