/*
 * Drives the settings switches and button clicks as a player would, and checks them on three
 * sides: what the control shows, what the sound manager does and what PlayerPrefs stores.
 * SoundRigFixture supplies the host and the manager and must be created before any control. The
 * two Make helpers assemble a switch on an inactive object and activate it last, because a switch
 * reads its setting when it is enabled.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Audio;

public class SettingsControlsTests
{
    private static (SettingToggle st, Toggle toggle, Text status) MakeToggle(SettingToggle.ESetting setting)
    {
        var go = new GameObject("Switch", null, new RectTransform());
        // Inactive while it is put together. Otherwise the component would be enabled as soon as
        // it is added, before its setting, text and listener are in place.
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        var status = new GameObject("Status", go.transform, new RectTransform()).AddComponent<Text>();
        var st = go.AddComponent<SettingToggle>();
        st.eSetting = setting;
        st.statusText = status;
        toggle.onValueChanged.AddAuthored(st._valueChanged);
        go.SetActive(true);
        return (st, toggle, status);
    }

    [Fact]
    public void A_toggle_created_while_effects_are_off_shows_off_and_switching_it_on_stores_zero()
    {
        var rig = new SoundRigFixture();
        rig.Manager.SetSfx(false);
        var (_, toggle, status) = MakeToggle(SettingToggle.ESetting.sfx);
        Assert.False(toggle.isOn);
        Assert.Equal("Off", status.text);

        toggle.isOn = true; // as a click would
        // The stored value is the reverse of the switch: 0 is on and 1 is off. The default of -1
        // tells a stored 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt("sfx", -1));
        Assert.Equal("On", status.text);
        Assert.True(rig.Manager.sfx);
    }

    [Theory]
    [InlineData(SettingToggle.ESetting.music, "music")]
    [InlineData(SettingToggle.ESetting.sfx, "sfx")]
    [InlineData(SettingToggle.ESetting.vibration, "vibration")]
    public void Each_toggle_drives_its_own_setting(SettingToggle.ESetting setting, string key)
    {
        // Kept in no variable: it is created for the manager and settings it sets up, which the
        // toggle then finds by itself.
        new SoundRigFixture();
        var (_, toggle, status) = MakeToggle(setting);
        // With nothing stored yet, each of the three settings counts as on.
        Assert.True(toggle.isOn);
        Assert.Equal("On", status.text);
        toggle.isOn = false;
        Assert.Equal(1, PlayerPrefs.GetInt(key));
        // Compares the whole list of keys, so a toggle that also wrote a neighbour's setting would
        // fail.
        Assert.Equal(new[] { key }, PlayerPrefs.Store.Keys);
    }

    private static (OnOffSetting control, GameObject indicator) MakeOnOff(ESetting setting)
    {
        var go = new GameObject("OnOff");
        // Inactive for the same reason as in MakeToggle: the setting and the indicator must be
        // there when the switch is first enabled.
        go.SetActive(false);
        var control = go.AddComponent<OnOffSetting>();
        control.setting = setting;
        control.onObj = new GameObject("On", go.transform);
        go.SetActive(true);
        return (control, control.onObj);
    }

    [Fact]
    public void An_on_off_switch_for_music_stops_the_music_at_once_and_starts_a_new_track_when_clicked_again()
    {
        var rig = new SoundRigFixture();
        rig.Manager.PlayBGMusics(new[] { Clips.Tone("a", 5f), Clips.Tone("b", 5f) });
        rig.Run(1f);
        var (control, indicator) = MakeOnOff(ESetting.MUSIC);
        Assert.True(control.on && indicator.activeSelf);

        control._click();
        Assert.False(indicator.activeSelf);
        Assert.False(rig.Manager.music);
        // The source is let go of at once, with no fade out and without waiting for a frame.
        Assert.Null(rig.Manager.bgSource);
        Assert.Equal(0, rig.PlayingCount);

        control._click();
        Assert.True(indicator.activeSelf);
        rig.Run(0.1f);
        Assert.True(rig.Manager.bgSource!.isPlaying);
        // 0.1 s after the click the volume is still low. Music that merely resumed would be back
        // at its former level.
        Assert.True(rig.Manager.bgSource.volume < 0.2f); // a new track, fading in
    }

    [Fact]
    public void An_on_off_switch_set_to_SOUND_controls_the_effects_not_the_music()
    {
        var rig = new SoundRigFixture();
        // The enum says SOUND while the key is "sfx", so both the manager's flags and the stored
        // keys are checked.
        var (control, indicator) = MakeOnOff(ESetting.SOUND);
        control._click();
        Assert.False(rig.Manager.sfx);
        Assert.True(rig.Manager.music);
        Assert.Equal(1, PlayerPrefs.GetInt("sfx"));
        Assert.False(PlayerPrefs.HasKey("music"));
        Assert.False(indicator.activeSelf);
    }

    [Fact]
    public void An_on_off_switch_re_reads_its_setting_whenever_it_is_enabled()
    {
        var rig = new SoundRigFixture();
        var (control, indicator) = MakeOnOff(ESetting.HAPTIC);
        Assert.True(control.on);
        control.gameObject.SetActive(false);
        // Changed behind the switch's back while it is inactive, so only a fresh read on enabling
        // can show it.
        rig.Manager.SetVibration(false);
        control.gameObject.SetActive(true);
        Assert.False(control.on);
        Assert.False(indicator.activeSelf);
    }

    [Fact]
    public void A_notifications_switch_only_flips_its_own_indicator()
    {
        new SoundRigFixture();
        var (control, indicator) = MakeOnOff(ESetting.NOTIFI);
        // Unlike the other settings, this one starts off, and flipping it stores nothing.
        Assert.False(control.on);
        Assert.False(indicator.activeSelf);
        control._click();
        Assert.True(indicator.activeSelf);
        Assert.Empty(PlayerPrefs.Store.Keys);
        // Hidden only when first enabled: closing and opening the settings again keeps the flipped state.
        control.gameObject.SetActive(false);
        control.gameObject.SetActive(true);
        Assert.True(control.on);
        Assert.True(indicator.activeSelf);
    }

    [Fact]
    public void A_click_on_a_button_plays_its_own_clip_or_the_standard_click()
    {
        var rig = new SoundRigFixture();
        var canvas = new GameObject("Canvas", null, new RectTransform());
        canvas.AddComponent<Canvas>();
        GameObject MakeButton(string name, Vector2 at, AudioClip? clip)
        {
            var go = new GameObject(name, canvas.transform, new RectTransform());
            ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), at);
            go.AddComponent<Image>();
            go.AddComponent<ButtonClick>().sfxClip = clip;
            return go;
        }
        var own = Clips.Tone("pop", 0.3f);
        MakeButton("Plain", new Vector2(-300, 0), null);
        MakeButton("Own", new Vector2(300, 0), own);
        // One frame, so that the canvas and buttons are in place before the first click.
        rig.Host.Step(SoundRigFixture.Frame);

        // The buttons are anchored to the screen centre, (540, 960), so an offset of -300 puts
        // this one at x = 240, and the other at 840.
        rig.Host.Click(new Vector2(540 - 300, 960));
        var s = Assert.Single(rig.Manager.asPool, p => p.isPlaying);
        Assert.Same(rig.Click, s.clip);
        Assert.Equal(0.8f, s.volume);

        rig.Host.Click(new Vector2(540 + 300, 960));
        // Contains and not Single, as the standard click from the first button may still be
        // sounding.
        Assert.Contains(rig.Manager.asPool, p => p.isPlaying && p.clip == own && p.volume == 0.8f);

        rig.Manager.SetSfx(false);
        // Gives the clips already playing time to end, so that a count of 0 afterwards speaks for
        // the last click.
        rig.Run(1f);
        rig.Host.Click(new Vector2(540 - 300, 960));
        Assert.Equal(0, rig.PlayingCount);
    }
}
