/*
 * Builds three panels and wires them to the game's own components, which do the work once the
 * scene runs. The skin bar goes inside the existing victory card, while the claim and the offer
 * are separate layers under the root. The claim is built first because the bar keeps a reference
 * to it. On a win the victory panel opens the bar, and the bar's done event gives back the replay
 * and next controls. The panels are switched off as soon as they are created and filled while
 * inactive.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>
/// The panels of the progression loop around the levels: the skin bar on the victory panel (with its claim panel
/// for the skin it completes) and the toilet-theme offer over a fresh level.
/// </summary>
public static class ProgressPanels
{
    /// <summary>
    /// Hands the three controllers to the caller, which is how code outside can reach panels that
    /// start hidden.
    /// </summary>
    public sealed record Built(SkinProgressUI bar, SkinUnlockUI claim, PopupTheme offer);

    /// <param name="victory">The victory panel; its card gets the bar, its next and replay controls wait for it.</param>
    public static Built Build(RectTransform root, GameSounds sounds, GameObject victory, GamePlay gp, ShopUI shop)
    {
        var claim = BuildClaim(root, sounds);
        var bar = BuildBar(victory, claim);
        var offer = BuildOffer(root, sounds);
        return new Built(bar, claim, offer);
    }

    // ---- the skin bar on the victory panel ------------------------------------------------------------------

    private static SkinProgressUI BuildBar(GameObject victory, SkinUnlockUI claim)
    {
        // The victory panel must already hold an object named "Victory Card"; without one this
        // line throws. Replay and Next are looked up inside the card and may be missing, in which
        // case they stay null and get no binding to the done event.
        var card = Find(victory, "Victory Card").transform;
        var replay = Find(card.gameObject, "Replay");
        var next = Find(card.gameObject, "Next");

        var panel = GameUi.Node("Skin Bar", card, GameUi.Top, new Vector2(820, 170), new Vector2(0, -775));
        // Stays off while it is filled, so its components do not wake before their references are
        // set.
        panel.SetActive(false);
        var badge = GameUi.Image("Goal Badge", panel.transform, new Vector2(0f, 0.5f), new Vector2(170, 170), new Vector2(85, 0), GameUi.Blue.WithAlpha(0.35f), ImageShape.Ellipse);
        badge.outlineColor = GameUi.Ink; badge.outlineWidth = 6f;
        var boy = Figure("Goal Boy", badge.transform, "boy", new Vector2(150, 160));
        var girl = Figure("Goal Girl", badge.transform, "girl", new Vector2(150, 160));
        // Boy and girl share one spot in the badge, so only one may show. The boy is the starting
        // choice, matching the skeleton assigned below.
        girl.gameObject.SetActive(false);
        // The small idle figure in the badge at twelve drawings a second, from a kept picture in between.
        boy.pictureRate = girl.pictureRate = 12f;

        var caption = GameUi.Label("Caption", panel.transform, new Vector2(0f, 1f), new Vector2(600, 60), new Vector2(500, -35), "New skin", 44);
        caption.alignment = TextAnchor.MiddleLeft;
        var track = GameUi.Image("Track", panel.transform, new Vector2(0f, 0.5f), new Vector2(600, 70), new Vector2(500, -25), GameUi.Mist, ImageShape.Capsule);
        track.outlineColor = GameUi.Ink; track.outlineWidth = 6f;
        var fillArea = GameUi.Node("Fill Area", track.transform, GameUi.Center, new Vector2(580, 52), Vector2.Zero);
        // Starts with no width: both horizontal anchors lie on the left edge and the size is zero,
        // so only moving the right anchor widens it. With that anchor at 0.45 the fill takes 261
        // of the area's 580 units.
        var fill = GameUi.Image("Fill", fillArea.transform, GameUi.Center, Vector2.Zero, Vector2.Zero, GameUi.Green, ImageShape.Capsule);
        ((RectTransform)fill.transform).Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.glossColor = Color.White.WithAlpha(0.3f);
        var percent = GameUi.Title("Percent", track.transform, GameUi.Center, new Vector2(560, 64), Vector2.Zero, "0%", 46);

        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = (RectTransform)fill.transform;
        // The slider is a display only; the player cannot drag it. Its range of 0 to 100 lets a
        // percentage be used as its value directly.
        slider.interactable = false;
        slider.maxValue = 100f;
        slider.minValue = 0f;

        var ui = panel.AddComponent<SkinProgressUI>();
        ui.percentText = percent;
        ui.percentSlider = slider;
        ui.skinUnlockUI = claim;
        // The order is boy, then girl, the same as in the claim panel. Keep the two arrays alike.
        ui.genders = new[] { boy, girl };
        ui.skeleton = boy;
        // The controls come back once the bar is done.
        if (replay != null) ui.loadDoneEvt.AddAuthored(replay, nameof(GameObject.SetActive), true);
        // Bound by method name with a fixed argument, so raising the event calls SetActive(true)
        // on the control. This is what brings back controls that VictoryUI has hidden; if the
        // event were not raised, the player would be left without them.
        if (next != null) ui.loadDoneEvt.AddAuthored(next, nameof(GameObject.SetActive), true);

        // Goes on the victory panel itself, not on the bar, since it has to react when that panel
        // opens while the bar is still off.
        var v = victory.AddComponent<VictoryUI>();
        v.skinProgressUI = panel;
        v.replayBtn = replay;
        v.nextBtn = next;
        // After VictoryUI, so its hiding of the controls comes first and a bar with nothing to do shows them again.
        victory.AddComponent<ClosePanel>().onOpenEvt.AddAuthored(ui._Open);
        return ui;
    }

    // ---- the claim panel --------------------------------------------------------------------------------------

    private static SkinUnlockUI BuildClaim(RectTransform root, GameSounds sounds)
    {
        var panel = GameUi.Layer("Skin Claim", root);
        panel.SetActive(false);
        GameUi.Veil(panel.transform);
        var card = GameUi.CardPanel("Skin Claim Card", panel.transform, GameUi.Center, new Vector2(860, 1040), new Vector2(0, 40));
        GameUi.PopIn(card.gameObject);
        GameUi.Ribbon("Banner", card.transform, 640, 40, GameUi.Violet, "New skin!");
        // Made before the figures so that it lies behind them, and centred on the same point, 420
        // below the card's top.
        var glow = GameUi.Image("Glow", card.transform, GameUi.Top, new Vector2(560, 560), new Vector2(0, -420), GameUi.Yellow.WithAlpha(0.35f), ImageShape.Ellipse);
        glow.gameObject.AddComponent<LoopAnim>();
        var boy = Figure("Boy", card.transform, "boy", new Vector2(480, 600));
        var girl = Figure("Girl", card.transform, "girl", new Vector2(480, 600));
        // Figure centres what it makes, so both are placed again from the card's top edge, onto
        // the glow. The same spot for both means switching between them does not move the picture.
        foreach (var g in new[] { boy, girl }) ((RectTransform)g.transform).Place(GameUi.Top, new Vector2(480, 600), new Vector2(0, -420));
        girl.gameObject.SetActive(false);

        var ui = panel.AddComponent<SkinUnlockUI>();
        ui.gennders = new[] { boy, girl };
        ui.skeleton = boy;

        var claim = GameUi.Button("Claim", card.transform, GameUi.Bottom, new Vector2(560, 160), new Vector2(0, 230), GameUi.Green, "Claim", null, 72, sounds.click);
        GameUi.Icon("Ad", claim.transform, GameUi.TopRight, new Vector2(86, 60), new Vector2(-18, 8), Icons.AdBadge());
        // Claiming goes through the controller, while the refusal below only switches the panel
        // off and runs none of the controller's own methods.
        claim.onClick.AddAuthored(ui._ClaimBtnClick);
        var later = GameUi.Button("No Thanks", card.transform, GameUi.Bottom, new Vector2(340, 100), new Vector2(0, 85), GameUi.Mist, "No thanks", null, 44, sounds.click);
        later.onClick.AddAuthored(panel, nameof(GameObject.SetActive), false);
        return ui;
    }

    // ---- the theme offer -----------------------------------------------------------------------------------

    private static PopupTheme BuildOffer(RectTransform root, GameSounds sounds)
    {
        var panel = GameUi.Layer("Theme Offer", root);
        panel.SetActive(false);
        GameUi.Veil(panel.transform);
        var card = GameUi.CardPanel("Theme Offer Card", panel.transform, GameUi.Center, new Vector2(960, 880), new Vector2(0, 60));
        GameUi.PopIn(card.gameObject);
        var ribbon = GameUi.Ribbon("Banner", card.transform, 820, 40, GameUi.Blue, PopupTheme.Caption);
        // The search has to include inactive objects, because the panel above the ribbon is
        // already switched off.
        var caption = ribbon.GetComponentInChildren<Text>(true);
        // The popup holds this text and can change it, so the lettering may shrink to fit the
        // ribbon, but not below 40.
        caption.autoSize = true; caption.minFontSize = 40f;

        var popup = panel.AddComponent<PopupTheme>();
        popup.contentText = caption;
        var buttons = new OfferBtn[2];
        for (int i = 0; i < 2; i++)
        {
            // The two buttons are centred 220 to either side and are 400 wide, so they cover -420
            // to -20 and 20 to 420. That leaves a gap of 40 between them and room at the edges of
            // the 960 wide card.
            var b = GameUi.Button("Offer " + (i + 1), card.transform, GameUi.Top, new Vector2(400, 520), new Vector2(i == 0 ? -220 : 220, -400), GameUi.Card, null, null, 50, sounds.click);
            var toilet = GameUi.Node("Toilet", b.transform, GameUi.Top, new Vector2(340, 370), new Vector2(0, -200));
            var g = toilet.AddComponent<SkeletonGraphic>();
            g.figure = "toilet";
            // A starting look only. The OfferBtn below receives this graphic, so it can show
            // another toilet in it.
            g.initialSkinName = SkinNames.Toilet(0);
            g.animationName = "idle";
            // Runs on unscaled time, so the idle animation keeps moving even when the game's time
            // scale is zero.
            g.unscaledTime = true;
            g.padding = 10f;
            // Only a picture of a button. The click is bound to the whole tile, so there is no
            // second handler to keep in step.
            var get = GameUi.Image("Get", b.transform, GameUi.Bottom, new Vector2(340, 100), new Vector2(0, 70), GameUi.Green, ImageShape.RoundedRectangle, 28f);
            get.outlineColor = GameUi.Ink; get.outlineWidth = 5f;
            GameUi.Icon("Ad", get.transform, new Vector2(0f, 0.5f), new Vector2(80, 56), new Vector2(60, 0), Icons.AdBadge());
            GameUi.Title("Get Label", get.transform, GameUi.Center, new Vector2(220, 80), new Vector2(40, 0), "Get it", 50);
            var offer = b.gameObject.AddComponent<OfferBtn>();
            offer.skeletonGraphic = g;
            b.onClick.AddAuthored(offer._OfferBtnClick);
            buttons[i] = offer;
        }
        // Assigned after the loop, when both entries are filled; the left offer is index 0 and the
        // right one index 1.
        popup.toiletOfferBtns = buttons;
        var no = GameUi.Button("No Thanks", card.transform, GameUi.Bottom, new Vector2(360, 110), new Vector2(0, 80), GameUi.Mist, "No thanks", null, 48, sounds.click);
        // Refusing goes through the popup's own method, unlike the claim panel, where the button
        // switches the panel off directly.
        no.onClick.AddAuthored(popup._NoThanks);
        return popup;
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    private static SkeletonGraphic Figure(string name, Transform parent, string figure, Vector2 size)
    {
        // Centres the figure in its parent; a caller that wants it elsewhere places it again.
        var go = GameUi.Node(name, parent, GameUi.Center, size, Vector2.Zero);
        var g = go.AddComponent<SkeletonGraphic>();
        g.figure = figure;
        g.animationName = "idle";
        g.loop = true;
        g.padding = 6f;
        return g;
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first exact match or
    /// null. Inactive objects are compared too. If a name occurs twice, the earlier branch wins, so
    /// the names looked up above should stay unique within the victory panel.
    /// </summary>
    private static GameObject Find(GameObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.transform.Children)
            if (Find(child.gameObject, name) is { } found) return found;
        return null;
    }
}
