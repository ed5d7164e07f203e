namespace Flushline.Game;

/// <summary>Skin names of the figures: "char"/"lady" + (id + 1 when id > 0), the seated "_win" figures, and toilet themes.</summary>
public static class SkinNames
{
    private static string Suffix(int id) => id == 0 ? "" : (id + 1).ToString();

    public static string Character(Skin skin) => (skin.gender == 0 ? "char" : "lady") + Suffix(skin.id);

    public static string Seated(Skin skin) => (skin.gender == 0 ? "char_win" : "lady_win") + Suffix(skin.id);

    public static string Toilet(int themeId) => "skin" + (themeId + 1);
}
