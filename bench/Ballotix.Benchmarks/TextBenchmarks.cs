using BenchmarkDotNet.Attributes;
using Ballotix.Engine;
using Ballotix.Engine.Text;

namespace Ballotix.Benchmarks;

// Parsing and laying out a card's text: what a label costs when its text changes (unchanged
// labels reuse their layout).
[MemoryDiagnoser]
public class TextBenchmarks
{
    private const string CardText =
        "<size=60><b>Kenduri Rakyat</b></size>\nGain <color=#F7C440>3 RURAL</color> voters of any race. " +
        "If you hold more seats than your opponent, draw a card.<br><size=80%>See the <link=\"rules\">rules</link> " +
        "or <link=site>our site</link> for the full list of schemes.</size>";

    private readonly FallbackTextMeasurer _measurer = new();
    private RichText _parsed = null!;

    [GlobalSetup]
    public void Setup() => _parsed = RichText.Parse(CardText, 40f, Color.White);

    [Benchmark]
    public RichText Parse() => RichText.Parse(CardText, 40f, Color.White);

    [Benchmark]
    public TextLayout Layout() =>
        TextLayout.Build(_parsed, 600f, 500f, TextAlign.Center, TextVerticalAlign.Middle, _measurer);
}
