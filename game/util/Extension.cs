using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>Static helpers shared by the game's components: pointer tests, ancestor lookups and a small toolkit.</summary>
public static class Extension
{
    /// <summary>Column step of <see cref="PaintWaveformSpectrum"/>.</summary>
    public static float error = 1f;
    public static float FDHRatio;
    /// <summary>The last result of <see cref="IsOutsideScreen"/>.</summary>
    public static Vector2 vector2;

    // ---- on the game's road ------------------------------------------------------------------------------

    /// <summary>Whether the pointer is over a UI element that catches it (as the event system decides).</summary>
    public static bool IsPointerOverUIObject() => EventSystem.current.IsPointerOverUIObject(Input.mousePosition);

    /// <summary>Whether a collider on the layers of <paramref name="lm"/> lies within 0.01 units of the pointer.</summary>
    public static bool ClickedTo2DCollider(LayerMask lm)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        var world = cam.ScreenToWorldPoint(Input.mousePosition);
        return Physics2D.OverlapCircle(world, 0.01f, lm) != null;
    }

    /// <summary>The nearest <typeparamref name="T"/> on the component's object or its ancestors.</summary>
    public static T GetTInParent<T>(Component compopent) where T : class
    {
        if (compopent == null) return null;
        for (var t = compopent.transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- the toolkit ---------------------------------------------------------------------------------------

    public static bool Contains<T>(T[] array, T item)
    {
        foreach (var e in array) if (e != null && e.Equals(item)) return true;
        return false;
    }

    /// <summary>A deep copy through an in-memory JSON round trip of the public state (never a type-naming binary format).</summary>
    public static T DeepClone<T>(T obj)
    {
        var options = new JsonSerializerOptions { IncludeFields = true };
        return JsonSerializer.Deserialize<T>(JsonSerializer.SerializeToUtf8Bytes(obj, options), options);
    }

    public static Pair<T1, T2> Get<T1, T2>(List<Pair<T1, T2>> list, T1 v)
    {
        foreach (var p in list) if (p != null && EqualityComparer<T1>.Default.Equals(p.t1, v)) return p;
        return null;
    }

    public static T GetComponentEvenInHiddenChildren<T>(Transform transform) where T : class => transform.gameObject.GetComponentInChildren<T>(includeInactive: true);

    public static List<T> GetComponentsInAllChildren<T>(Transform transform) where T : class => transform.gameObject.GetComponentsInChildren<T>(includeInactive: true).ToList();

    public static string NumbersToString<T>(T[] array) => string.Join(",", array);

    public static T ParseEnum<T>(string value) where T : struct, Enum => Enum.Parse<T>(value, ignoreCase: true);

    public static void Swap<T>(IList<T> list, int indexA, int indexB) => (list[indexA], list[indexB]) = (list[indexB], list[indexA]);

    public static T[] ToReverseArray<T>(IList<T> list) { var a = list.ToArray(); Array.Reverse(a); return a; }

    public static Vector2 PerpendicularClockwise(Vector2 v, float normalizeScale = 0f)
    {
        var p = new Vector2(v.Y, -v.X);
        return normalizeScale == 0f || p == Vector2.Zero ? p : Vector2.Normalize(p) * normalizeScale;
    }

    public static Vector2 PerpendicularCounterClockwise(Vector2 v, float normalizeScale = 0f)
    {
        var p = new Vector2(-v.Y, v.X);
        return normalizeScale == 0f || p == Vector2.Zero ? p : Vector2.Normalize(p) * normalizeScale;
    }

    public static void GetVectorFromAngle(Vector2 fromVector, float angle, ref Vector2 result) => result = Mathf.Rotate(fromVector, angle);

    public static void AngleToDirection(float angle, ref Vector2 direction)
    {
        float a = angle * MathF.PI / 180f;
        direction = new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    public static void AngleToDirection(float angle, ref Vector3 direction)
    {
        float a = angle * MathF.PI / 180f;
        direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
    }

    /// <summary>Groups of three digits separated by dots: 1234567 gives "1.234.567".</summary>
    public static string AddDot(int number) => number.ToString("N0", CultureInfo.GetCultureInfo("de"));

    /// <summary>"-" for negative numbers, then the absolute value padded with zeros to <paramref name="stringlength"/> digits.</summary>
    public static string ConvertToStt(int number, int stringlength)
    {
        string digits = Math.Abs((long)number).ToString(CultureInfo.InvariantCulture).PadLeft(stringlength, '0');
        return number < 0 ? "-" + digits : digits;
    }

    /// <summary>The scene collider under the pointer (a 2D world has no depth to cast along).</summary>
    public static RaycastHit2D CastRay() => CastRay(Physics2D.DefaultRaycastLayers);

    public static RaycastHit2D CastRay(LayerMask lm)
    {
        var cam = Camera.main;
        if (cam == null) return default;
        var world = cam.ScreenToWorldPoint(Input.mousePosition);
        var hit = Physics2D.OverlapPoint(world, lm);
        return hit == null ? default : new RaycastHit2D(hit, world, Vector2.Zero, 0f, 0f);
    }

    public static bool Inside(float v, float from, float to) => from < v && v <= to;

    public static Vector2 IsOutsideScreen(Transform transform, Camera cam)
    {
        var p = cam.WorldToScreenPoint(transform.position);
        vector2 = new Vector2(p.X < 400 || p.X > Screen.width - 500 ? 1 : 0, p.Y < 200 || p.Y > Screen.height - 540 ? 1 : 0);
        return vector2;
    }

    public static bool IsInsideArea(Vector2 target, Vector2 areaCenter, Vector2 areaSize) =>
        MathF.Abs(target.X - areaCenter.X) < MathF.Abs(areaSize.X) / 2f && MathF.Abs(target.Y - areaCenter.Y) < MathF.Abs(areaSize.Y) / 2f;

    public static bool isMouseInside(RectTransform rectTransform) => Contains(rectTransform, Input.mousePosition);

    /// <summary>Whether a screen point lies within the rect's half width and height around its pivot, edges included.</summary>
    public static bool Contains(RectTransform rectTransform, Vector2 screenPos)
    {
        var center = rectTransform.position;
        var size = rectTransform.rect.size * rectTransform.lossyScale;
        return MathF.Abs(screenPos.X - center.X) <= MathF.Abs(size.X) / 2f && MathF.Abs(screenPos.Y - center.Y) <= MathF.Abs(size.Y) / 2f;
    }

    public static Vector2 GetMouseWorldPos(Vector2 pos) => Camera.main.ScreenToWorldPoint(Input.mousePosition);
    public static Vector2 GetMouseWorldPos(Transform target, float z) => Camera.main.ScreenToWorldPoint(Input.mousePosition);

    public static void LoadScene(int scene)
    {
        var scenes = Host.Require().Scenes;
        scenes.LoadScene(scene);
    }

    public static void SetLayerToEntireObject(Transform transform, int layer)
    {
        transform.gameObject.layer = layer;
        foreach (var child in transform.Children) SetLayerToEntireObject(child, layer);
    }

    /// <summary>A texture of the clip's mean absolute amplitude per column, bars in <paramref name="col"/> on a clear background.</summary>
    public static TextureHandle PaintWaveformSpectrum(AudioClip audio, int width, int height, Color col, float from = 0f, float to = 1f)
    {
        width = Math.Clamp(width, 1080, 16384);
        height = Math.Max(1, height);
        var pixels = new byte[width * height * 4];
        var samples = audio.Data;
        int start = (int)(Mathf.Clamp01(from) * samples.Length), end = (int)(Mathf.Clamp01(to) * samples.Length);
        int span = Math.Max(1, end - start);
        int step = Math.Max(1, (int)error);
        for (int x = 0; x < width; x += step)
        {
            int s0 = start + (int)((long)span * x / width), s1 = start + (int)((long)span * (x + 1) / width);
            double sum = 0; int n = 0;
            for (int i = s0; i < Math.Max(s1, s0 + 1) && i < samples.Length; i++) { sum += MathF.Abs(samples[i]); n++; }
            float mean = n > 0 ? (float)(sum / n) : 0f;
            int bar = (int)(Mathf.Clamp01(mean) * height);
            for (int y = height - bar; y < height; y++)
            {
                int o = (y * width + x) * 4;
                pixels[o] = col.R8; pixels[o + 1] = col.G8; pixels[o + 2] = col.B8; pixels[o + 3] = col.A8;
            }
        }
        return new TextureHandle(width, height, pixels);
    }

    /// <summary>True and the crossing point when segment p1-p2 crosses segment p3-p4; parallel segments give false.</summary>
    public static bool LineIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, ref Vector2 intersection)
    {
        var r = p2 - p1; var s = p4 - p3;
        float den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-12f) return false;
        var q = p3 - p1;
        float t = (q.X * s.Y - q.Y * s.X) / den;
        float u = (q.X * r.Y - q.Y * r.X) / den;
        if (t < 0f || t > 1f || u < 0f || u > 1f) return false;
        intersection = p1 + r * t;
        return true;
    }

    public static float[] ToFloatArray(string s) => s.Replace("\"", "").Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    public static int[] ToIntegerArray(string s) => s.Replace("\"", "").Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
}
