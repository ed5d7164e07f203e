using Flushline.Engine;

namespace Flushline.Game;

/// <summary>Root of a level template: its countdown, its character and goal, and the hint and tutorial drawings.</summary>
public class Level : Component
{
    public int maxTime = 8;
    public Player player;
    public Target target;
    public GameObject hintObj;
    public GameObject tutObj;

    protected override void Awake()
    {
        if (hintObj != null) hintObj.SetActive(false);
    }

    /// <summary>Hides the tutorial drawing once the level runs.</summary>
    public void CloseTut()
    {
        if (tutObj != null) tutObj.SetActive(false);
    }

    /// <summary>Authoring-time check: fills the character, the goal and the hint from the template's objects.</summary>
    public void OnValidate()
    {
        player = GetComponentInChildren<Player>(true);
        target = GetComponentInChildren<Target>(true);
        var hint = transform.Find("Hint");
        hintObj = hint != null ? hint.gameObject : null;
    }
}
