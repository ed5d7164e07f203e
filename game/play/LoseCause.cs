using Flushline.Engine;

namespace Flushline.Game;

/// <summary>Names on the lose panel why the level was lost: the time ran out, the character fell over or got stuck.</summary>
public class LoseCause : Component
{
    public Text causeText;
    public string timeText = "Time ran out: too late for the toilet!";
    public string fellText = "You fell over on the way!";
    public string stuckText = "You got stuck on the way!";

    protected override void OnEnable()
    {
        var gp = GamePlay.instance;
        if (causeText == null || gp == null) return;
        causeText.text = TextFor(gp.lossReason);
    }

    public string TextFor(string reason) => reason switch
    {
        "fell over" => fellText,
        "stuck" => stuckText,
        _ => timeText,
    };
}
