namespace Ballotix.Game.Content;

// A fault in the authored content: which file, where in it, and what is wrong.
public sealed class ContentException : Exception
{
    // Long enough for any message of ours; cuts a quoted stretch of a broken file short.
    private const int MAX_PART = 1000;

    public ContentException(string file, string place, string what, Exception? inner = null)
        : this(OneLine(file), OneLine(place), OneLine(what), inner, true) { }

    private ContentException(string file, string place, string what, Exception? inner, bool _)
        : base($"{file}: {place}: {what}", inner)
    {
        File = file;
        Place = place;
        What = what;
    }

    public string File { get; }
    public string Place { get; }
    public string What { get; }

    // The report is one line: authored text echoed into it (an id, a stretch of the file
    // quoted by the parser) may hold line breaks or control characters.
    public static string OneLine(string text)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MAX_PART + 1));
        foreach (char c in text)
        {
            if (sb.Length >= MAX_PART) { sb.Append('…'); break; }
            if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (char.IsControl(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
