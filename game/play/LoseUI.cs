using Flushline.Engine;

namespace Flushline.Game;

/// <summary>The lose panel: skip or next depending on the level, and the picture of the character's accident.</summary>
public class LoseUI : Component
{
    public GameObject skipBtn;
    public GameObject nextBtn;
    public Image shitImage;
    public Sprite[] maleShits = Array.Empty<Sprite>();
    public Sprite[] femaleShits = Array.Empty<Sprite>();

    public void Open(bool isCurrentLevelId, Skin skin)
    {
        skipBtn.SetActive(isCurrentLevelId);
        nextBtn.SetActive(!isCurrentLevelId);
        var pictures = skin.gender != 0 ? femaleShits : maleShits;
        if (skin.id >= 0 && skin.id < pictures.Length)
        {
            shitImage.sprite = pictures[skin.id];
            shitImage.SetNativeSize();
        }
        gameObject.SetActive(true);
    }

    public void ActiveMRECs() => NimboBridge.instance?.ShowMRECs();
}
