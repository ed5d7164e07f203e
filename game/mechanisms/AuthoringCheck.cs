using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// A component whose settings are checked while a level is being authored: the check fills what follows from the
/// settings (a track's drawn size, a weight's place below its pivot, a platform's two ends) so that the saved layout
/// previews the motion. Level tools call it; the running game never does.
/// </summary>
public interface IAuthoringCheck
{
    void OnValidate();
}

/// <summary>Runs the authoring-time checks of a template, the way the level tools do before they save it.</summary>
public static class AuthoringChecks
{
    /// <summary>Calls <see cref="IAuthoringCheck.OnValidate"/> on every component of the tree (hidden ones too), parents before children; returns how many ran.</summary>
    public static int Run(GameObject root)
    {
        int count = 0;
        Visit(root.transform, ref count);
        return count;
    }

    private static void Visit(Transform t, ref int count)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IAuthoringCheck check) { check.OnValidate(); count++; }
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), ref count);
    }
}
