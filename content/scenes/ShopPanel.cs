using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>
/// The shop of the game scene: two tabs (toilets, characters), each a scrolling grid of item cards. Every card draws
/// its item with the item's own figure and carries the item's controls: the reward control (an ad badge and the
/// count of watched over required ads) lies over the use control, so "Use" can only be reached once the item is
/// owned; the item in use wears an "In use" mark instead. The card fits above the medium-rectangle ad that shows
/// at the bottom of the screen while the shop is open.
/// </summary>
public static class ShopPanel
{
    /// <summary>Ads to watch per toilet theme, by id; theme 0 is owned from the start.</summary>
    public static readonly int[] ToiletRequire = { 1, 1, 2, 2, 3, 3, 4 };
    /// <summary>Ads to watch per skin id, boys and girls; boy 0 is owned from the start.</summary>
    public static readonly int[] BoyRequire = { 1, 1, 2, 3, 4 };
    public static readonly int[] GirlRequire = { 1, 2, 2, 3, 4 };

    public const int ToiletThemes = 7, SkinsPerGender = 5;

    /// <summary>Room the medium-rectangle ad takes at the bottom of the screen (300 × 250 at 2.625 pixels per point), and a margin.</summary>
    public const float AdRoom = 680f;

    public static ShopUI Build(RectTransform root, GameSounds sounds, GameObject menu)
    {
        var panel = GameUi.Layer("Shop", root);
        panel.SetActive(false); // its controls and bindings are in place before it first wakes
        GameUi.Veil(panel.transform);
        const float cardHeight = 1120f;
        var card = GameUi.CardPanel("Shop Card", panel.transform, GameUi.Bottom, new Vector2(1000, cardHeight), new Vector2(0, AdRoom));
        ((RectTransform)card.transform).pivot = GameUi.Bottom;
        ((RectTransform)card.transform).anchoredPosition = new Vector2(0, AdRoom);
        GameUi.PopIn(card.gameObject);
        GameUi.Ribbon("Banner", card.transform, 560, 40, GameUi.Yellow, "Shop");

        var close = GameUi.Button("Close", card.transform, GameUi.TopRight, new Vector2(120, 120), new Vector2(-36, 16), GameUi.Pink, icon: CloseIcon(), click: sounds.click);
        close.onClick.AddAuthored(panel, nameof(GameObject.SetActive), false);

        var shop = panel.AddComponent<ShopUI>();
        // The veil, the card and the page drawn once while they hold still; the idle figures, which nothing lies
        // over, are shown from their own pictures on top.
        panel.AddComponent<KeptPicture>().opensMoving = true; // its card pops in

        // Two pages under two tabs.
        var toiletPage = Page("Toilets Page", card.transform, out var toiletGrid);
        var skinPage = Page("Characters Page", card.transform, out var skinGrid);
        var tabs = card.gameObject.AddComponent<ShopTabs>();
        tabs.pages = new[] { toiletPage, skinPage };
        tabs.tabs = new[]
        {
            Tab("Toilets Tab", card.transform, -235f, "Toilets", sounds, tabs, 0),
            Tab("Characters Tab", card.transform, 235f, "Characters", sounds, tabs, 1),
        };
        tabs.Select(1);

        var toilets = new List<ThemeBtn>();
        for (int id = 0; id < ToiletThemes; id++)
        {
            var item = Item("Toilet " + (id + 1), toiletGrid, Cell(id, 3, new Vector2(290, 330)), new Vector2(290, 330), "toilet", SkinNames.Toilet(id), sounds);
            item.rewardRequire = ToiletRequire[id];
            GrowGrid(toiletGrid, id, 3, new Vector2(290, 330));
            toilets.Add(item);
        }
        // Characters in rows of two: the boy with an id on the left, the girl with the same id on the right.
        var skins = new List<ThemeBtn>();
        for (int id = 0; id < SkinsPerGender; id++)
            for (int gender = 0; gender < 2; gender++)
            {
                int cell = id * 2 + gender;
                var skin = new Skin(id, gender);
                var item = Item((gender == 0 ? "Boy " : "Girl ") + (id + 1), skinGrid, Cell(cell, 2, new Vector2(440, 380)), new Vector2(440, 380),
                    gender == 0 ? "boy" : "girl", SkinNames.Character(skin), sounds);
                item.gender = gender;
                item.rewardRequire = gender == 0 ? BoyRequire[id] : GirlRequire[id];
                GrowGrid(skinGrid, cell, 2, new Vector2(440, 380));
                skins.Add(item);
            }
        shop.toiletThemes = toilets.ToArray();
        shop.playerThemes = skins.ToArray();

        // The menu's character wears what was chosen as soon as the shop closes.
        var character = menu.GetComponentInChildren<CharacterMainUI>(true);
        if (character != null) shop.onCloseEvt.AddAuthored(character._Run);

        var open = GameUi.Button("Shop Button", menu.transform, GameUi.Bottom, new Vector2(320, 120), new Vector2(180, 245), GameUi.Yellow, "Shop", BagIcon(), 54, sounds.click);
        open.onClick.AddAuthored(panel, nameof(GameObject.SetActive), true);
        open.gameObject.AddComponent<KeptPicture>(); // holds still on the menu: drawn once, shown from its picture
        return shop;
    }

    private const float PageTop = -230f, PageHeight = 870f;

    private static GameObject Page(string name, Transform card, out RectTransform grid)
    {
        var viewport = GameUi.Image(name, card, GameUi.Top, new Vector2(940, PageHeight), new Vector2(0, PageTop), GameUi.Mist.WithAlpha(0.35f), ImageShape.RoundedRectangle, 36f);
        ((RectTransform)viewport.transform).pivot = GameUi.Top;
        ((RectTransform)viewport.transform).anchoredPosition = new Vector2(0, PageTop);
        viewport.raycastTarget = true; // the gaps between the cards scroll too
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = GameUi.Node("Grid", viewport.transform, GameUi.Top, new Vector2(940, 0), Vector2.Zero);
        grid = (RectTransform)content.transform;
        grid.pivot = GameUi.Top;
        grid.anchoredPosition = Vector2.Zero;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = grid;
        scroll.viewport = (RectTransform)viewport.transform;
        return viewport.gameObject;
    }

    private const float Gap = 20f;

    private static Vector2 Cell(int index, int columns, Vector2 size)
    {
        int row = index / columns, col = index % columns;
        float width = columns * size.X + (columns - 1) * Gap;
        return new Vector2(-width / 2f + size.X / 2f + col * (size.X + Gap), -Gap - size.Y / 2f - row * (size.Y + Gap));
    }

    /// <summary>Grows the grid to hold the cell, so the scroll view knows where the content ends.</summary>
    private static void GrowGrid(RectTransform grid, int index, int columns, Vector2 size)
    {
        int rows = index / columns + 1;
        float height = Gap + rows * (size.Y + Gap);
        if (grid.sizeDelta.Y < height) grid.sizeDelta = new Vector2(grid.sizeDelta.X, height);
    }

    private static Button Tab(string name, Transform card, float x, string label, GameSounds sounds, ShopTabs tabs, int index)
    {
        var b = GameUi.Button(name, card, GameUi.Top, new Vector2(440, 110), new Vector2(x, -145), GameUi.Mist, label, null, 56, sounds.click);
        b.onClick.AddAuthored(tabs, nameof(ShopTabs.Select), index);
        return b;
    }

    private static ThemeBtn Item(string name, RectTransform grid, Vector2 pos, Vector2 size, string figure, string skinName, GameSounds sounds)
    {
        var card = GameUi.Image(name, grid, GameUi.Top, size, pos, GameUi.Card, ImageShape.RoundedRectangle, 30f);
        // Cells are placed from the grid's top edge by their centres.
        var rt = (RectTransform)card.transform;
        rt.pivot = GameUi.Center;
        rt.anchoredPosition = pos;
        card.outlineColor = GameUi.Ink; card.outlineWidth = 5f;
        card.shadowColor = GameUi.Ink.WithAlpha(0.2f); card.shadowOffset = new Vector2(0, -8);

        var look = GameUi.Node(name + " Figure", card.transform, GameUi.Top, new Vector2(size.X - 30, size.Y - 130), new Vector2(0, -(size.Y - 130) / 2f - 12));
        var g = look.AddComponent<SkeletonGraphic>();
        g.figure = figure;
        g.initialSkinName = skinName;
        g.animationName = "idle";
        g.loop = true;
        g.unscaledTime = true;
        g.padding = 8f;
        g.pictureRate = 12f; // a page shows up to a dozen idle figures: each drawn twelve times a second, shown between

        var btn = card.gameObject.AddComponent<ThemeBtn>();
        var controls = new Vector2(size.X - 40, 96);
        var controlPos = new Vector2(0, 62);

        var use = GameUi.Button(name + " Use", card.transform, GameUi.Bottom, controls, controlPos, GameUi.Blue, "Use", null, 50, sounds.click);
        use.onClick.AddAuthored(btn._UseClick);

        var mark = GameUi.Image(name + " In Use", card.transform, GameUi.Bottom, controls, controlPos, GameUi.Yellow.WithAlpha(0.9f), ImageShape.Capsule);
        mark.outlineColor = GameUi.Ink; mark.outlineWidth = 5f;
        GameUi.Icon(name + " Check", mark.transform, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(50, 0), CheckIcon());
        GameUi.Title(name + " In Use Label", mark.transform, GameUi.Center, new Vector2(controls.X - 100, 80), new Vector2(30, 0), "In use", 46);

        // The reward control comes last, so it lies over the use control and takes its touches while it shows.
        var reward = GameUi.Button(name + " Watch", card.transform, GameUi.Bottom, controls, controlPos, GameUi.Green, null, null, 50, sounds.click);
        GameUi.Icon(name + " Ad", reward.transform, new Vector2(0f, 0.5f), new Vector2(80, 56), new Vector2(56, 0), Icons.AdBadge());
        var count = GameUi.Title(name + " Count", reward.transform, GameUi.Center, new Vector2(controls.X - 110, 80), new Vector2(40, 0), "0/1", 50);
        reward.onClick.AddAuthored(btn._RewardClick);

        btn.rewardText = count;
        btn.rewardBtn = reward.gameObject;
        btn.useBtn = use.gameObject;
        btn.usedMark = mark.gameObject;
        return btn;
    }

    // ---- icons --------------------------------------------------------------------------------------------------

    private static readonly Color Ink = GameUi.Ink, White = Color.White;
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A shopping bag.</summary>
    public static Sprite BagIcon() => Sprite.FromShapes("bag", V(100, 100),
        SpriteShape.Polyline(Ink, 9f, V(36, 62), V(36, 76), V(42, 86), V(58, 86), V(64, 76), V(64, 62)),
        SpriteShape.RoundedRect(V(16, 10), V(84, 66), 10, White, 6f, Ink),
        SpriteShape.Ellipse(V(30, 52), V(40, 62), Ink),
        SpriteShape.Ellipse(V(60, 52), V(70, 62), Ink));

    public static Sprite CloseIcon() => Sprite.FromShapes("close", V(100, 100),
        SpriteShape.Polyline(Ink, 24f, V(26, 26), V(74, 74)),
        SpriteShape.Polyline(Ink, 24f, V(26, 74), V(74, 26)),
        SpriteShape.Polyline(White, 12f, V(26, 26), V(74, 74)),
        SpriteShape.Polyline(White, 12f, V(26, 74), V(74, 26)));

    public static Sprite CheckIcon() => Sprite.FromShapes("check", V(100, 100),
        SpriteShape.Ellipse(V(4, 4), V(96, 96), GameUi.Green, 6f, Ink),
        SpriteShape.Polyline(Ink, 18f, V(28, 52), V(44, 34), V(74, 68)),
        SpriteShape.Polyline(White, 9f, V(28, 52), V(44, 34), V(74, 68)));
}

/// <summary>Tabs over pages: one page shows at a time, and its tab is lit.</summary>
public sealed class ShopTabs : Component
{
    public GameObject[] pages = Array.Empty<GameObject>();
    public Button[] tabs = Array.Empty<Button>();
    public int selected = -1;

    public void Select(int index)
    {
        selected = index;
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == index);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].targetGraphic is Image img) img.color = i == index ? GameUi.Blue : GameUi.Mist;
    }
}
