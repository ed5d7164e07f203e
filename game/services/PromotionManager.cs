using System.Collections;
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace Flushline.Game;

/// <summary>The screen corner of the cross-promotion button.</summary>
public enum CrossPromotionPosition { TopLeft, BottomLeft, TopRight, BottomRight }

/// <summary>
/// A clickable cross-promotion image in a screen corner that opens a link. Draws nothing until it is set up with
/// a link and an image that downloaded and decoded, and explicitly shown.
/// </summary>
public class PromotionManager : ImmediateGuiBehaviour
{
    public string CrossPromotionUrl = "";
    public string ImageUrl = "";
    public TextureHandle TextureLoaded;
    public bool canShow;
    /// <summary>Width and height of the button in screen pixels.</summary>
    public Vector2 size;
    public CrossPromotionPosition position;

    private const float Margin = 10f;

    public void SetupCrossPromotion(string clickUrl, string imageUrl, Vector2 size, CrossPromotionPosition position)
    {
        CrossPromotionUrl = clickUrl ?? "";
        ImageUrl = imageUrl ?? "";
        this.size = size;
        this.position = position;
        LoadImage();
    }

    /// <summary>Downloads the image when both links are set.</summary>
    public void LoadImage()
    {
        if (string.IsNullOrEmpty(ImageUrl) || string.IsNullOrEmpty(CrossPromotionUrl)) return;
        StartCoroutine(Download(ImageUrl));
    }

    private IEnumerator Download(string url)
    {
        var op = Sdks.For(host).Images.Download(url);
        yield return op;
        if (op.Texture == null) { Log.Warning($"cross-promotion image {url} not shown: {op.Error}"); yield break; }
        TextureLoaded = op.Texture;
    }

    public void ShowPromotion() => canShow = true;
    public void HidePromotion() => canShow = false;

    /// <summary>The button's rectangle in screen pixels, origin at the top left, 10 pixels from its corner.</summary>
    public Rect ButtonRect(int screenWidth, int screenHeight)
    {
        float w = size.X, h = size.Y;
        return position switch
        {
            CrossPromotionPosition.TopLeft => new Rect(Margin, Margin, w, h),
            CrossPromotionPosition.BottomLeft => new Rect(Margin, screenHeight - h - Margin, w, h),
            CrossPromotionPosition.TopRight => new Rect(screenWidth - w - Margin, Margin, w, h),
            CrossPromotionPosition.BottomRight => new Rect(screenWidth - w - Margin, screenHeight - h - Margin, w, h),
            _ => new Rect(0, 0, w, h),
        };
    }

    protected override void OnGUI()
    {
        if (!canShow || TextureLoaded == null) return;
        if (GUI.Button(ButtonRect(Screen.width, Screen.height), TextureLoaded))
        {
            Application.OpenURL(CrossPromotionUrl);
            NimboBridge.instance?.analytics?.LogGameEvent("click_cross_promotion");
        }
    }
}
