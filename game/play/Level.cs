using Flushline.Engine;

namespace Flushline.Game;

/// <summary>Root of a level template: its countdown, its character and goal, and the hint and tutorial drawings.</summary>
public class Level : Component
{
    [Authored("Seconds on the countdown once the character runs", Min = 1, Max = 600)]
    public int maxTime = 8;
    [Authored("The level's character")]
    public Player player;
    [Authored("The level's toilet")]
    public Target target;
    [Authored("The hint drawing, shown when the player buys the hint")]
    public GameObject hintObj;
    [Authored("The tutorial drawing, hidden once the level runs")]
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
