using Flushline.Engine;

namespace Flushline.Game;

/// <summary>Hides a target when first enabled and shows it <see cref="delay"/> seconds of game time later, once only.</summary>
public class DelayActive : Component
{
    public float delay = 0.5f;
    public GameObject target;

    [NonSerialized] private bool _done;

    protected override void OnEnable()
    {
        if (_done) return;
        _done = true;
        if (target != null) target.SetActive(false);
        Invoke(nameof(activeTarget), delay);
    }

    public void activeTarget()
    {
        if (target != null) target.SetActive(true);
    }
}
