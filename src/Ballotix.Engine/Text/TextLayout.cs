/*
 * Turns parsed rich text into positioned pieces inside a box and finds which link lies under a
 * point. Build cuts the runs at spaces and newlines, collects the parts of a word until a break,
 * and hands the word to the last Line, which queues spaces until another word follows. Only when
 * the lines are complete are their heights, the total height and the widest width known, so a
 * second pass then aligns them and emits the pieces. FindLink reads those pieces in the same
 * top-left, y-down coordinates.
 */
using System.Numerics;

namespace Ballotix.Engine.Text;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

// A piece of text placed in the label's box: X, Y of its top-left corner, relative to the
// box's top-left, in the box's units.
public readonly record struct PlacedRun(string Text, float X, float Y, float Width, float Height,
    float Size, Color Color, bool Bold, int Link);

public sealed class TextLayout
{
    public List<PlacedRun> Pieces { get; } = [];
    public List<string> LinkIds { get; } = [];
    /// <summary>
    /// Widest line's content, without spaces left at line ends. It can exceed the box when wrapping
    /// is off, which is how LabelLayout decides to shrink a label.
    /// </summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public int LineCount { get; internal set; }

    // Index of the link whose text lies under a point (box coordinates, top-left origin), or -1.
    public int FindLink(Vector2 point)
    {
        // Edges are inclusive, so a point on the border between two pieces matches both; searching
        // from the end lets the later one win.
        for (int i = Pieces.Count - 1; i >= 0; i--)
        {
            var p = Pieces[i];
            if (p.Link < 0) continue;
            if (point.X >= p.X && point.X <= p.X + p.Width && point.Y >= p.Y && point.Y <= p.Y + p.Height)
                return p.Link;
        }
        return -1;
    }

    /// <summary>
    /// Gives null for an index out of range, so the -1 from FindLink can be passed straight in.
    /// </summary>
    public string? LinkId(int index) => index >= 0 && index < LinkIds.Count ? LinkIds[index] : null;

    // Lays out markup in a box. maxWidth <= 0 means no wrapping. Words wrap at spaces; a word
    // longer than a whole line breaks between characters.
    public static TextLayout Build(RichText text, float boxWidth, float boxHeight, TextAlign align,
        TextVerticalAlign vAlign, ITextMeasurer measurer, bool wrap = true, float extraLineSpacing = 0f)
    {
        var layout = new TextLayout();
        layout.LinkIds.AddRange(text.LinkIds);
        var lines = new List<Line> { new() };
        float maxWidth = wrap && boxWidth > 0f ? boxWidth : float.PositiveInfinity;

        // Split runs into words (including any style changes inside them) and spaces.
        var word = new List<TextRun>();
        float wordWidth = 0f;

        // Moves the collected word to the last line, or to a new one if it doesn't fit after the
        // pending spaces. With the fallback measurer at size 10 and a width of 20, "ab cdef" needs
        // 10 + 3 + 20 = 33, so "cdef" starts a second line and the first stays 10 wide.
        void PlaceWord()
        {
            if (word.Count == 0) return;
            var line = lines[^1];
            if (line.Items.Count > 0 && line.ContentWidth + line.PendingSpace + wordWidth > maxWidth)
            {
                line = new Line();
                lines.Add(line);
            }
            if (wordWidth > maxWidth && line.Items.Count == 0)
            {
                BreakLongWord(word, maxWidth, measurer, lines);
            }
            else
            {
                line.CommitSpace();
                foreach (var r in word) line.Add(r, measurer.MeasureWidth(r.Text, r.Size, r.Bold), measurer);
            }
            word.Clear();
            wordWidth = 0f;
        }

        foreach (var run in text.Runs)
        {
            int start = 0;
            string s = run.Text;
            // Runs one step past the last character so that the final part of the run is collected
            // too.
            for (int i = 0; i <= s.Length; i++)
            {
                bool end = i == s.Length;
                char c = end ? '\0' : s[i];
                if (!end && c != ' ' && c != '\n') continue;
                if (i > start)
                {
                    var part = run with { Text = s[start..i] };
                    // The word isn't placed at the end of a run: in "un<b>do</b>" both parts must
                    // wrap together as one word.
                    word.Add(part);
                    wordWidth += measurer.MeasureWidth(part.Text, part.Size, part.Bold);
                }
                if (end) break;
                PlaceWord();
                if (c == ' ')
                {
                    lines[^1].AddSpace(run, measurer.MeasureWidth(" ", run.Size, run.Bold), measurer);
                }
                else
                {
                    var next = new Line();
                    // A blank line has no items to give it a height, so it takes that of the run
                    // holding the newline.
                    next.MinHeight = measurer.LineHeight(run.Size);
                    lines.Add(next);
                }
                start = i + 1;
            }
        }
        PlaceWord();

        float y = 0f;
        float widest = 0f;
        var placed = new List<(Line line, float top)>();
        foreach (var line in lines)
        {
            float h = Math.Max(line.Height, line.MinHeight);
            // Reached by an empty first line, including that of empty text, which therefore still
            // has a height.
            if (h <= 0f) h = measurer.LineHeight(text.Runs.Count > 0 ? text.Runs[0].Size : 10f);
            line.Height = h;
            placed.Add((line, y));
            widest = Math.Max(widest, line.ContentWidth);
            y += h + extraLineSpacing;
        }
        // Spacing goes between lines only: two lines of 12 with 2 extra leave y at 28 and a total
        // of 26.
        float total = lines.Count == 0 ? 0f : y - extraLineSpacing;
        layout.Height = total;
        layout.Width = widest;
        layout.LineCount = lines.Count;

        // Negative when the text is taller than the box: a total of 30 in a height of 20 starts at
        // -5 for Middle and -10 for Bottom.
        float yOffset = vAlign switch
        {
            TextVerticalAlign.Middle => (boxHeight - total) * 0.5f,
            TextVerticalAlign.Bottom => boxHeight - total,
            _ => 0f,
        };
        // Without a box width, lines are aligned against the widest one.
        float refWidth = boxWidth > 0f ? boxWidth : widest;

        foreach (var (line, top) in placed)
        {
            float x = align switch
            {
                TextAlign.Center => (refWidth - line.ContentWidth) * 0.5f,
                TextAlign.Right => refWidth - line.ContentWidth,
                _ => 0f,
            };
            foreach (var item in line.Items)
            {
                if (item.IsTrailingSpace) continue;
                float ih = measurer.LineHeight(item.Run.Size);
                // Bottom-align differently sized runs on a shared baseline.
                float iy = top + yOffset + (line.Height - ih);
                layout.Pieces.Add(new PlacedRun(item.Run.Text, x + item.X, iy, item.Width, ih,
                    item.Run.Size, item.Run.Color, item.Run.Bold, item.Run.Link));
            }
        }
        return layout;
    }

    /// <summary>
    /// Splits by measuring a growing slice and cutting before the character that overflows. At 5
    /// units a character and a width of 12, "abcde" becomes "ab", "cd" and "e". A single character
    /// wider than the line is still placed, so the split always advances. The last line stays open
    /// for the words that follow.
    /// </summary>
    private static void BreakLongWord(List<TextRun> word, float maxWidth, ITextMeasurer m, List<Line> lines)
    {
        var line = lines[^1];
        foreach (var run in word)
        {
            int start = 0;
            for (int i = 1; i <= run.Text.Length; i++)
            {
                float w = m.MeasureWidth(run.Text.AsSpan(start, i - start), run.Size, run.Bold);
                if (line.ContentWidth + w > maxWidth && i - 1 > start)
                {
                    var part = run with { Text = run.Text[start..(i - 1)] };
                    line.Add(part, m.MeasureWidth(part.Text, part.Size, part.Bold), m);
                    line = new Line();
                    lines.Add(line);
                    start = i - 1;
                }
                else if (line.ContentWidth + w > maxWidth && line.Items.Count > 0 && i - 1 == start)
                {
                    line = new Line();
                    lines.Add(line);
                }
            }
            if (start < run.Text.Length)
            {
                var rest = run with { Text = run.Text[start..] };
                line.Add(rest, m.MeasureWidth(rest.Text, rest.Size, rest.Bold), m);
            }
        }
    }

    private sealed class Line
    {
        public readonly List<Item> Items = [];
        public float ContentWidth; // up to the end of the last word
        public float PendingSpace; // spaces after the last word, only counted if a word follows
        public float Height;
        public float MinHeight;
        private readonly List<Item> _pendingSpaces = [];

        public void Add(TextRun run, float width, ITextMeasurer m)
        {
            Items.Add(new Item(run, ContentWidth, width, false));
            ContentWidth += width;
            Height = Math.Max(Height, m.LineHeight(run.Size));
        }

        /// <summary>
        /// Queues the space with no position yet. It keeps the run's style and link, so a committed
        /// space inside a link is clickable, and it raises the line's height even if never
        /// committed.
        /// </summary>
        public void AddSpace(TextRun run, float width, ITextMeasurer m)
        {
            var space = run with { Text = " " };
            _pendingSpaces.Add(new Item(space, 0f, width, false));
            PendingSpace += width;
            Height = Math.Max(Height, m.LineHeight(run.Size));
        }

        /// <summary>
        /// Must run before the next word is added, since it advances ContentWidth, where that word
        /// will start.
        /// </summary>
        public void CommitSpace()
        {
            foreach (var s in _pendingSpaces)
            {
                Items.Add(s with { X = ContentWidth });
                ContentWidth += s.Width;
            }
            _pendingSpaces.Clear();
            PendingSpace = 0f;
        }
    }

    // Spaces that end a line are never committed, so they neither count nor draw.
    private readonly record struct Item(TextRun Run, float X, float Width, bool IsTrailingSpace);
}
