using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>Gives the button on its own object the button sound on every click.</summary>
public sealed class ButtonSFXHelper : Component
{
    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(AudioManager.PlayButtonSFX);
}

/// <summary>The button sound for a control's press-down, where a control wires it.</summary>
public sealed class ButtonDownAudioTrigger : Component
{
    public void PlayButtonDown() => AudioManager.PlayButtonSFX();
}
