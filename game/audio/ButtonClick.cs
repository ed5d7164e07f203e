using Flushline.Engine;

namespace Flushline.Game;

/// <summary>Gives a UI element a click sound: its own clip, or the manager's standard click.</summary>
public class ButtonClick : Component, IPointerClickHandler
{
    public AudioClip sfxClip;

    public void OnPointerClick(PointerEventData eventData)
    {
        var sm = SoundManager.instance;
        if (sm == null) return;
        if (sfxClip != null) sm.PlaySfx(sfxClip, 0f, SoundManager.DefaultSfxVolume);
        else sm.PlayBtnClick();
    }
}
