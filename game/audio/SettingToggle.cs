using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Drives a toggle widget on the same object from one sound or haptic setting, with an optional "On"/"Off" label.
/// Its <c>_valueChanged</c> is bound to the toggle's value-changed event.
/// </summary>
public class SettingToggle : Component
{
    /// <summary>The setting a toggle controls (numbered apart from the top-level <see cref="Game.ESetting"/>).</summary>
    public enum ESetting
    {
        music = 0,
        sfx = 1,
        vibration = 2,
    }

    public ESetting eSetting;
    public Text statusText;
    public Toggle toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        if (toggle == null)
        {
            Log.Warning($"{nameof(SettingToggle)} on '{Name}' has no toggle beside it");
            return;
        }
        var sm = SoundManager.instance;
        if (sm != null)
        {
            // Through the normal setter, as the player's own switch would.
            toggle.isOn = eSetting switch
            {
                ESetting.vibration => sm.vibration,
                ESetting.sfx => sm.sfx,
                _ => sm.music,
            };
        }
        ShowStatus();
    }

    public void _valueChanged()
    {
        if (toggle == null) return;
        var sm = SoundManager.instance;
        if (sm != null)
        {
            switch (eSetting)
            {
                case ESetting.vibration: sm.SetVibration(toggle.isOn); break;
                case ESetting.sfx: sm.SetSfx(toggle.isOn); break;
                default: sm.SetMusic(toggle.isOn); break;
            }
        }
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (statusText != null) statusText.text = toggle.isOn ? "On" : "Off";
    }
}
