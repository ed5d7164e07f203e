using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>
/// The drawing of one breakable shape, built once per shape in local space: the fill, the material pattern and the
/// marks as triangle layers clipped to the shape, and the outline rings.
/// </summary>
public sealed class BreakableMesh
{
    /// <summary>Triangles filled in one colour.</summary>
    public sealed class Layer
    {
        public readonly List<Vector2> Points = new();
        public readonly List<int> Indices = new();
        public Color Color;
    }

    public readonly List<Layer> Layers = new();
    /// <summary>Outer contours and holes, each drawn as a closed line.</summary>
    public readonly List<Vector2[]> Outlines = new();
    /// <summary>Local bounds of the shape.</summary>
    public Rect Bounds;
    /// <summary>True when the first layer is the base fill, whose edge is the outline's.</summary>
    public bool FirstLayerIsFill;

    public static BreakableMesh Build(IReadOnlyList<Polygon> shape, BreakableMaterial material, Color fill, IReadOnlyList<SliceMark> marks)
    {
        var mesh = new BreakableMesh();
        if (shape.Count == 0) return mesh;
        mesh.Bounds = Union(shape.Select(p => p.Bounds));
        mesh.AddLayer(BreakableLook.BaseFill(material, fill), shape);
        mesh.FirstLayerIsFill = mesh.Layers.Count == 1;
        foreach (var pattern in BreakableLook.Pattern(material, mesh.Bounds, fill))
            if (pattern.Polygons.Count > 0) mesh.AddLayer(pattern.Color, SliceGeometry.Intersect(pattern.Polygons, shape));
        foreach (var mark in marks)
        {
            if (mark.polygons.Length == 0 || !mark.Bounds.Overlaps(mesh.Bounds)) continue;
            mesh.AddLayer(mark.color, SliceGeometry.Intersect(mark.polygons, shape));
        }
        foreach (var p in shape)
        {
            mesh.Outlines.Add(p.outer);
            foreach (var h in p.holes) mesh.Outlines.Add(h);
        }
        return mesh;
    }

    private void AddLayer(Color color, IReadOnlyList<Polygon> polygons)
    {
        if (polygons.Count == 0 || color.A <= 0f) return;
        var layer = new Layer { Color = color };
        var pts = new List<Vector2>();
        var tris = new List<int>();
        foreach (var p in polygons)
        {
            tris.Clear();
            PolygonTriangulator.Shared.Triangulate(p, pts, tris);
            int offset = layer.Points.Count;
            layer.Points.AddRange(pts);
            foreach (int i in tris) layer.Indices.Add(i + offset);
        }
        if (layer.Indices.Count > 0) Layers.Add(layer);
    }

    internal static Rect Union(IEnumerable<Rect> rects)
    {
        bool any = false;
        Vector2 min = default, max = default;
        foreach (var r in rects)
        {
            if (!any) { min = r.Min; max = r.Max; any = true; }
            else { min = Vector2.Min(min, r.Min); max = Vector2.Max(max, r.Max); }
        }
        return any ? Rect.FromMinMax(min, max) : default;
    }
}
