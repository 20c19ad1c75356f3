using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The gear in a screen's corner: opens the settings window.</summary>
public sealed class SettingsButton : Component
{
    public SettingsUI? settingsUI;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button == null || settingsUI == null) return;
        button.onClick.AddListener(settingsUI.Show);
    }

    /// <summary>A gear on a screen, by default in its top right corner.</summary>
    public static Button Build(Node screenRoot, SettingsUI settings, Vector2? anchor = null, Vector2? position = null)
    {
        var node = Ui.Rect(screenRoot, "SettingsButton", anchor ?? new Vector2(1f, 1f), position ?? new Vector2(-90f, -90f), new Vector2(120f, 120f));
        var face = node.AddComponent<Image>();
        face.Sprite = ShellArt.Gear;
        var button = node.AddComponent<Button>();
        node.AddComponent<ButtonSFXHelper>();
        node.AddComponent(new SettingsButton { settingsUI = settings });
        return button;
    }
}
