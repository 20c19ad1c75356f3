namespace Ballotix.Desktop;

// What the command line asked for.
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public float? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public float? ScreenshotAt { get; init; }
    /// <summary>A screenshot run that keeps to 60 frames a second instead of stepping as fast as it can.</summary>
    public bool Paced { get; init; }
    /// <summary>With a screenshot: the text of the log line from which ScreenshotAt counts.</summary>
    public string? ScreenshotAfter { get; init; }
    public string? ContentDir { get; init; }
    public string? Scene { get; init; }
    public bool Debug { get; init; }
    public bool CaptureScreens { get; init; }

    // A party id: start a battle with it at once, skipping the menus.
    public string? Battle { get; init; }
}
