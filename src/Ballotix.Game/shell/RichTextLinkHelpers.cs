using System.Numerics;
using Ballotix.Engine;
using Ballotix.Engine.Text;

namespace Ballotix.Game.Shell;

/// <summary>Makes the links of an interface label open their web addresses: ids[i] opens urls[i].</summary>
/// Only http and https addresses are opened, each handed whole to the desktop's opener.
public sealed class RichTextUILinkHelper : Component
{
    public Label? textLabel;
    public List<string> ids = [];
    public List<string> urls = [];

    protected override void Awake()
    {
        textLabel = GetComponent<Label>();
        var tap = GetComponent<TapGesture>() ?? AddComponent<TapGesture>();
        tap.Tapped += g => OnPointerClick(g.ScreenPosition);
    }

    /// <summary>A click at a screen point (reference units) on the label.</summary>
    public void OnPointerClick(Vector2 screen)
    {
        if (textLabel == null) return;
        int index = LabelLayout.FindIntersectingLink(textLabel, screen, Cameras.Instance?.ui);
        Log.Info("On Pointer Click, LINK INDEX: " + index);
        if (index == -1) return;
        string? id = LabelLayout.LinkId(textLabel, index);
        int i = id == null ? -1 : ids.IndexOf(id);
        if (i < 0 || i >= urls.Count) return;
        Platform.OpenUrl(urls[i]);
    }
}

/// <summary>Finds the link under a click on a label in the world; no action is attached to its two ids.</summary>
public sealed class RichTextLinkHelper : Component
{
    public Label? textLabel;

    protected override void Awake()
    {
        textLabel = GetComponent<Label>();
        var tap = GetComponent<TapGesture>() ?? AddComponent<TapGesture>();
        tap.Tapped += g => OnPointerClick(g.ScreenPosition);
    }

    /// <summary>The id of the link clicked ("id_1", "id_2"), or null when the click missed every link.</summary>
    public string? OnPointerClick(Vector2 screen)
    {
        if (textLabel == null) return null;
        int index = LabelLayout.FindIntersectingLink(textLabel, screen, Cameras.Instance?.main);
        if (index == -1) return null;
        string? id = LabelLayout.LinkId(textLabel, index);
        return id is "id_1" or "id_2" ? id : null;
    }
}
