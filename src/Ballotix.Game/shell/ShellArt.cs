/*
 * Holds the shell's sprites as shared static fields, each created once through Of from a picture
 * name and a width and height. Other code, such as ShareScreenHandler.Build, reads the fields
 * directly.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The pictures of the menus, the settings window and the result screen (content/art/shell).</summary>
public static class ShellArt
{
    /// <summary>
    /// Prefixes the folder, so "gear" becomes "shell/gear" with a size of 128 by 128; callers pass
    /// the bare name.
    /// </summary>
    private static Sprite Of(string name, float w, float h) => new("shell/" + name, new Vector2(w, h));

    public static readonly Sprite PartyPanel = Of("party_panel", 500, 1120);
    public static readonly Sprite BallotSquare = Of("ballot_square", 200, 200);
    public static readonly Sprite TickShort = Of("tick_short", 70, 90);
    public static readonly Sprite TickLong = Of("tick_long", 120, 170);
    public static readonly Sprite Confirm = Of("confirm", 640, 170);
    public static readonly Sprite ConfirmDisabled = Of("confirm_disabled", 640, 170);
    public static readonly Sprite ConfirmIcon = Of("confirm_icon", 110, 110);
    public static readonly Sprite ConfirmIconDisabled = Of("confirm_icon_disabled", 110, 110);
    public static readonly Sprite Gear = Of("gear", 128, 128);
    public static readonly Sprite Window = Of("window", 900, 1300);
    /// <summary>
    /// Both words match the 900 by 300 banners in ShareScreenHandler.Build; a different shape here
    /// would no longer fit those boxes.
    /// </summary>
    public static readonly Sprite VictoryWord = Of("victory_word", 900, 300);
    public static readonly Sprite DefeatWord = Of("defeat_word", 900, 300);
    public static readonly Sprite SunRays = Of("sun_rays", 1600, 1600);
    public static readonly Sprite Hills = Of("hills", 1080, 560);
    public static readonly Sprite HillsFront = Of("hills_front", 1080, 420);
    /// <summary>
    /// Bar and track declare equal sizes, so change them together to keep their proportions alike.
    /// </summary>
    public static readonly Sprite TallyBar = Of("tally_bar", 560, 64);
    public static readonly Sprite TallyTrack = Of("tally_track", 560, 64);
}
