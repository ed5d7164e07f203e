/*
 * Locates active UI objects by name, measures them from their world corners and clicks their
 * centres through the host.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.Services;

/// <summary>Finds UI objects by name and taps them through the pointer path a player uses.</summary>
internal static class UiProbe
{
    public static GameObject Find(GameObject root, string name)
    {
        // The search is depth first and the first active match wins, so duplicate names resolve to
        // the earlier branch.
        if (root.Name == name && root.activeInHierarchy) return root;
        foreach (var child in root.transform.Children)
        {
            var found = Find(child.gameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public static Vector2 Center(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        ((RectTransform)go.transform).GetWorldCorners(c);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre, and Size gets the
        // extent from their difference.
        return (c[0] + c[2]) * 0.5f;
    }

    public static Vector2 Size(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        ((RectTransform)go.transform).GetWorldCorners(c);
        return c[2] - c[0];
    }

    public static void Tap(HeadlessHost host, GameObject root, string name)
    {
        var go = Find(root, name) ?? throw new InvalidOperationException($"no active '{name}' under '{root.Name}'");
        host.Click(Center(go));
    }
}
