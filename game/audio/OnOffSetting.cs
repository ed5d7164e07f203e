using Flushline.Engine;

namespace Flushline.Game;

/// <summary>The setting an <see cref="OnOffSetting"/> switches (numbered apart from <see cref="SettingToggle.ESetting"/>).</summary>
public enum ESetting
{
    SOUND = 0,
    MUSIC = 1,
    HAPTIC = 2,
    NOTIFI = 3,
}

/// <summary>
/// A plain button that switches one setting and shows an indicator while it is on. Its <c>_click</c> is bound to the
/// button's click. A <c>NOTIFI</c> switch only flips its own indicator: nothing in the game reads that setting.
/// </summary>
public class OnOffSetting : Component
{
    public ESetting setting;
    public GameObject onObj;
    public bool on;

    protected override void OnEnable()
    {
        var sm = SoundManager.instance;
        on = setting switch
        {
            ESetting.SOUND => sm != null && sm.sfx,
            ESetting.MUSIC => sm != null && sm.music,
            ESetting.HAPTIC => sm != null && sm.vibration,
            _ => on, // NOTIFI reads no setting: its own state (off until first clicked) stays across enables
        };
        if (onObj != null) onObj.SetActive(on);
    }

    public void _click()
    {
        on = !on;
        var sm = SoundManager.instance;
        if (sm != null)
        {
            switch (setting)
            {
                case ESetting.SOUND: sm.SetSfx(on); break;
                case ESetting.MUSIC: sm.SetMusic(on); break;
                case ESetting.HAPTIC: sm.SetVibration(on); break;
            }
        }
        if (onObj != null) onObj.SetActive(on);
    }
}
