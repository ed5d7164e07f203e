using System.Collections;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>A purely visual progress bar: fills in about six seconds each time it is enabled, then starts the first music track and raises its event.</summary>
public class FakeLoad : Component
{
    public Slider slider;
    public EventList onLoadFinish = new();

    /// <summary>Bar units per second: 100 in about six seconds.</summary>
    public const float Speed = 16.6f;

    protected override void OnEnable() => StartCoroutine(Fill());

    private IEnumerator Fill()
    {
        if (slider != null)
        {
            slider.maxValue = 100f;
            slider.value = 0f;
        }
        float t = 0f;
        while (t < 100f)
        {
            t += Time.deltaTime * Speed;
            if (slider != null) slider.value = t;
            yield return null;
        }
        if (GamePlay.instance != null) GamePlay.instance._PlayBgClip(0);
        float wait = 0.3f;
        while (wait > 0f)
        {
            wait -= Time.deltaTime;
            yield return null;
        }
        onLoadFinish.Invoke();
    }
}
