using System.Collections;
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Game;

/// <summary>
/// The loading scene: an effect for six seconds, then the loading bar while the first-launch properties are sent,
/// the level table parsed, the play day counted and the game scene loaded in the background; when that load holds,
/// the bar fills in two seconds and the game scene takes over.
/// </summary>
public class LoadingManager : Component
{
    public RectTransform loadingImg;
    public GameObject vfx;
    public GameObject loadingObj;

    /// <summary>The size the bar grows to while the game scene waits to be shown.</summary>
    public static readonly Vector2 FullBar = new(638f, 26f);
    public const float EffectSeconds = 6f;
    public const float BarSeconds = 2f;
    public const int GameSceneIndex = 1;

    private bool _started;

    /// <summary>The entry of the loading scene; the scene's authored start binding calls it.</summary>
    public void _Load()
    {
        if (_started) return; // the start-up sequence runs once per launch
        _started = true;
        Log.Enabled = false;
        Application.targetFrameRate = 60;
        if (loadingObj != null) loadingObj.SetActive(false);
        if (vfx != null) vfx.SetActive(true);
        StartCoroutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        yield return new WaitForSeconds(EffectSeconds);
        if (loadingObj != null) loadingObj.SetActive(true);
        if (vfx != null) vfx.SetActive(false);
        if (PlayerPrefs.GetInt("IsFirstPlay", 0) == 0)
        {
            var bridge = NimboBridge.instance;
            if (bridge != null)
            {
                bridge.SetPropertyLevel("0");
                bridge.SetPropertyAppVersion();
                // Marked only once sent: a first launch without the facade sends them on a later launch.
                PlayerPrefs.SetInt("IsFirstPlay", 1);
            }
        }
        // The loading scene has no failure path: a missing controller is reported and the game still opens.
        if (RemoteConfig.instance != null) RemoteConfig.instance.LoadLevelData();
        else Log.Error("the loading scene has no RemoteConfig: the game scene will find no level table");
        if (GameManager.instance != null) GameManager.instance.CheckDailyBonus();
        else Log.Error("the loading scene has no GameManager: the game scene will find no player record");
        yield return LoadGameScene();
    }

    private IEnumerator LoadGameScene()
    {
        var load = host.Scenes.LoadSceneAsync(GameSceneIndex);
        load.allowSceneActivation = false;
        bool barStarted = false;
        while (!load.isDone)
        {
            if (!barStarted && load.progress == 0.9f)
            {
                barStarted = true;
                if (loadingImg != null)
                    loadingImg.TweenSizeDelta(FullBar, BarSeconds).SetEase(Ease.Linear).OnComplete(() => load.allowSceneActivation = true);
                else load.allowSceneActivation = true;
            }
            yield return null;
        }
    }
}
