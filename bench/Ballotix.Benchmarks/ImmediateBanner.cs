using Ballotix.Game;

namespace Ballotix.Benchmarks;

/// <summary>A banner that is over at once: the rule and table benchmarks time their own work, not a banner's wait.</summary>
internal sealed class ImmediateBanner : ITurnBanner
{
    public static readonly ImmediateBanner Instance = new();

    public void Show(Action callback) => callback();
}
