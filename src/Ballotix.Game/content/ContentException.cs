namespace Ballotix.Game.Content;

// A fault in the authored content: which file, where in it, and what is wrong.
public sealed class ContentException : Exception
{
    public ContentException(string file, string place, string what, Exception? inner = null)
        : base($"{file}: {place}: {what}", inner)
    {
        File = file;
        Place = place;
        What = what;
    }

    public string File { get; }
    public string Place { get; }
    public string What { get; }
}
