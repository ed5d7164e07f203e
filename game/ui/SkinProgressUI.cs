using System.Collections;
using Flushline.Engine;
using Flushline.Engine.Storage;
using Flushline.Engine.Anim;

namespace Flushline.Game;

/// <summary>
/// The bar toward the next skin on the victory panel. Every first-time win adds <see cref="bonusPercent"/> to a
/// stored percentage; the bar fills to it, and at 100 the claim panel presents the goal skin. The goal is drawn at
/// random from the skins not yet owned and kept in the player record, so it stays the same across restarts.
/// </summary>
public class SkinProgressUI : Component
{
    public const string PercentKey = "nextSkinUnlockPercent";
    /// <summary>Percentage points per second the bar fills at.</summary>
    public const float FillSpeed = 25f;

    public int bonusPercent = 25;
    public Text percentText;
    public Slider percentSlider;
    public SkinUnlockUI skinUnlockUI;
    /// <summary>Index 0 draws boy skins, index 1 girl skins.</summary>
    public SkeletonGraphic[] genders = Array.Empty<SkeletonGraphic>();
    public EventList loadDoneEvt = new();
    public SkeletonGraphic skeleton;
    public Skin currentProcessSkin;

    /// <summary>
    /// When set, the bar only shows what is stored: no bonus is added and a goal drawn is not kept (the --open
    /// option uses it to show the panel without changing the player's progress).
    /// </summary>
    [NonSerialized] public bool lookOnly;

    private int unlockSkinCurrentPercent
    {
        get => PlayerPrefs.GetInt(PercentKey, 0);
        set { if (!lookOnly) PlayerPrefs.SetInt(PercentKey, value); }
    }

    private static UserData userData => GameManager.instance.userData;

    public void _Open()
    {
        NimboBridge.instance?.ShowMRECs();
        var buyable = GamePlay.instance.GetBuyableSkins();
        if (buyable.Count == 0)
        {
            loadDoneEvt.Invoke();
            return;
        }
        int p = unlockSkinCurrentPercent;
        if (p == 0) DrawGoal(buyable);
        else
        {
            if (p >= 100)
            {
                unlockSkinCurrentPercent = 0;
                DrawGoal(buyable);
            }
            if (!lookOnly || p < 100) currentProcessSkin = userData.currentUnlockSkin;
            SetShown(unlockSkinCurrentPercent);
        }
        if (!GamePlay.instance.replayed)
            unlockSkinCurrentPercent = Math.Min(100, unlockSkinCurrentPercent + bonusPercent);

        foreach (var g in genders) g.gameObject.SetActive(false);
        skeleton = genders[currentProcessSkin.gender];
        skeleton.gameObject.SetActive(true);
        skeleton.Skeleton.SetSkin(SkinNames.Character(currentProcessSkin));

        gameObject.SetActive(true);
        StartCoroutine(percentRun());
    }

    private void DrawGoal(List<Skin> buyable)
    {
        currentProcessSkin = buyable[Rng.Range(0, buyable.Count)];
        if (!lookOnly) userData.SetCurrentUnlockSkin(currentProcessSkin);
        SetShown(0);
    }

    private void SetShown(float percent)
    {
        // Halves round to even; the labels are made once, so the fill makes no garbage.
        int shown = Math.Clamp((int)MathF.Round(percent), 0, 100);
        percentText.text = s_labels[shown];
        percentSlider.value = percent;
    }

    private static readonly string[] s_labels = Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();

    public IEnumerator percentRun()
    {
        float wait = 0.5f;
        while (wait > 0f)
        {
            wait -= Time.deltaTime;
            yield return null;
        }
        float current = percentSlider.value;
        float target = lookOnly ? current : unlockSkinCurrentPercent;
        while (current < target)
        {
            current = Mathf.MoveTowards(current, target, FillSpeed * Time.deltaTime);
            SetShown(current);
            yield return null;
        }
        SetShown(target);
        loadDoneEvt.Invoke();
        if (target >= 100f && !lookOnly)
        {
            NimboBridge.instance?.HideMRECs();
            skinUnlockUI.Show(currentProcessSkin);
            gameObject.SetActive(false);
        }
    }
}
