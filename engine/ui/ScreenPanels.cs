namespace Flushline.Engine;

/// <summary>Which panel a player sees in front: the probes file their figures under it.</summary>
public static class ScreenPanels
{
    /// <summary>The last child of the topmost canvas that shows something: the panel in front, or null.</summary>
    public static GameObject? Top(Host host)
    {
        var ui = host.GetService<UiSystem>();
        if (ui == null) return null;
        var canvases = ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            // Overlays kept across scenes (ads, consent) hold banners too: they count as the screen only when they cover it.
            bool overlay = canvas.gameObject.scene != host.Scenes.ActiveScene;
            var children = canvas.transform.Children;
            for (int k = children.Count - 1; k >= 0; k--)
                if (Shows(children[k].gameObject) && (!overlay || Covers(children[k].gameObject, canvas))) return children[k].gameObject;
        }
        return null;
    }

    /// <summary>The screen's name: the active scene and the panel in front ("game / Victory"); allocates, for tools.</summary>
    public static string Describe(Host host)
    {
        var panel = Top(host);
        return (host.Scenes.ActiveScene?.Name ?? "(no scene)") + (panel != null ? " / " + panel.Name : "");
    }

    // Something in the layer (itself or two levels down) as large as most of the canvas: a full-screen panel.
    private static bool Covers(GameObject go, Canvas canvas, int depth = 0)
    {
        var full = canvas.rectTransform.rect.size;
        if (go.transform is RectTransform rt && go.activeSelf)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { enabled: true })
                {
                    var size = rt.rect.size;
                    if (size.X * size.Y >= 0.8f * full.X * full.Y) return true;
                }
            if (depth < 2)
            {
                var children = go.transform.Children;
                for (int i = 0; i < children.Count; i++) if (Covers(children[i].gameObject, canvas, depth + 1)) return true;
            }
        }
        return false;
    }

    // An active layer counts once it holds something: overlays keep empty layers open for what may come.
    private static bool Shows(GameObject go)
    {
        if (!go.activeSelf) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic g && g.enabled) return true;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].gameObject.activeSelf) return true;
        return false;
    }
}
