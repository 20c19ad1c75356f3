namespace Ballotix.Engine.Text;

// Measures text in a font. The desktop host sets one backed by the real font; without a
// window the fallback keeps layout (and so link hit testing) deterministic.
public interface ITextMeasurer
{
    // Advance width of the characters at the given font size, in the same units as the size.
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    // The same in the bold face; faces without one measure as regular.
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => MeasureWidth(text, fontSize);

    // Distance from one line's top to the next line's top at this size.
    float LineHeight(float fontSize);
}

// Every character half an em wide (a space a little narrower); lines 1.2 em.
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        foreach (char c in text) w += c == ' ' ? 0.3f : 0.5f;
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

public static class TextMeasure
{
    private static ITextMeasurer _current = new FallbackTextMeasurer();

    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? new FallbackTextMeasurer();
            Version++;
        }
    }

    // Changes whenever the measurer does, so cached layouts know to redo themselves.
    public static int Version { get; private set; }
}
