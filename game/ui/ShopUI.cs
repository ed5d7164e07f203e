using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// The shop: the toilet themes and the character skins, each an item button. Its two button lists are the game's
/// catalogue: a toilet's id is its button's place in <see cref="toiletThemes"/>, a skin's id its button's place
/// among the buttons of its gender in <see cref="playerThemes"/>. Ownership and choice live in the player record;
/// the shop reads them again every time it opens. While it is open the medium-rectangle ad shows.
/// </summary>
public class ShopUI : Component
{
    public ThemeBtn[] toiletThemes = Array.Empty<ThemeBtn>();
    public ThemeBtn[] playerThemes = Array.Empty<ThemeBtn>();
    public EventList onCloseEvt = new();
    public ThemeBtn currentToiletTheme;
    public ThemeBtn currentPlayerTheme;

    public int toiletCount => toiletThemes.Length;
    public int skinCount => playerThemes.Length;

    private static UserData userData => GameManager.instance.userData;

    protected override void OnEnable()
    {
        NimboBridge.instance?.ShowMRECs();
        LoadData();
    }

    protected override void OnDisable()
    {
        NimboBridge.instance?.HideMRECs();
        onCloseEvt.Invoke();
    }

    /// <summary>Refreshes every button from the player record.</summary>
    public void LoadData()
    {
        var data = userData;
        for (int i = 0; i < toiletThemes.Length; i++)
        {
            bool bought = data.boughtToilets.Contains(i);
            bool used = i == data.currentToiletId;
            toiletThemes[i].SetData(this, i, "toilet", bought, used);
            if (used) currentToiletTheme = toiletThemes[i];
        }
        int boys = -1, girls = -1;
        foreach (var btn in playerThemes)
        {
            var skin = btn.gender == 0 ? new Skin(++boys, 0) : new Skin(++girls, 1);
            bool used = skin == data.currentSkin;
            bool bought = data.boughtSkins.Contains(skin);
            btn.SetData(this, skin.id, "player", bought, used);
            if (used) currentPlayerTheme = btn;
        }
    }

    /// <summary>Puts the item of <paramref name="theme"/> in use.</summary>
    public void UseTheme(ThemeBtn theme)
    {
        switch (theme.itemName)
        {
            case "toilet":
                if (currentToiletTheme != null) currentToiletTheme.UseItem(false);
                currentToiletTheme = theme;
                theme.UseItem(true);
                userData.UseToilet(theme.itemId);
                break;
            case "player":
                if (currentPlayerTheme != null) currentPlayerTheme.UseItem(false);
                currentPlayerTheme = theme;
                theme.UseItem(true);
                userData.UseSkin(theme.itemId, theme.gender);
                break;
        }
    }

    /// <summary>Buys the item of <paramref name="theme"/>, then puts it in use.</summary>
    public void UnlockTheme(ThemeBtn theme)
    {
        if (theme.itemName == "toilet") userData.BuyToilet(theme.itemId, false);
        else if (theme.itemName == "player") userData.BuySkin(theme.itemId, theme.gender, false);
        UseTheme(theme);
    }
}
