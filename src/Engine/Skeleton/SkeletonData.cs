using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Skeleton;

/// <summary>One image part of a skeleton: a region of the skin's sheet and its rest pose.</summary>
public sealed class SkeletonPart
{
    public string name = "";
    /// <summary>Region of the sheet in pixels, from the sheet's top-left corner.</summary>
    public Rect region;
    public Vector2 size = new(32, 32);
    /// <summary>Rest position of the part's centre, from the skeleton's origin (y up).</summary>
    public Vector2 position;
    public float rotation;
    public float scale = 1f;
}

/// <summary>A pose of one part at one time; parts without keys in an animation keep their rest pose.</summary>
public readonly record struct PartKey(string Part, float Time, Vector2 Offset, float Rotation, float Scale, float Alpha);

public sealed class SkeletonAnimation
{
    public string name = "";
    public float duration;
    public readonly List<PartKey> keys = new();
}

/// <summary>
/// The stand-in for 2D skeletal animation data: image parts cut from one sheet per skin, and named animations
/// that key the parts' offset, rotation, scale and alpha over time.
/// Read from JSON: { "skins": { name: sheet path }, "parts": [ { "name", "region": [x, y, w, h], "size": [w, h],
/// "position": [x, y], "rotation", "scale" } ], "animations": [ { "name", "duration", "keys": [ { "part",
/// "time", "offset": [x, y], "rotation", "scale", "alpha" } ] } ] }.
/// </summary>
public sealed class SkeletonData
{
    public readonly Dictionary<string, string> skins = new(StringComparer.Ordinal);
    public readonly List<SkeletonPart> parts = new();
    public readonly List<SkeletonAnimation> animations = new();

    public SkeletonAnimation? FindAnimation(string name) => animations.Find(a => a.name == name);

    public static SkeletonData FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var data = new SkeletonData();
        if (root.TryGetProperty("skins", out var skins))
            foreach (var s in skins.EnumerateObject()) data.skins[s.Name] = s.Value.GetString() ?? "";
        if (root.TryGetProperty("parts", out var parts))
        {
            foreach (var p in parts.EnumerateArray())
            {
                var r = Floats(p, "region", 4);
                data.parts.Add(new SkeletonPart
                {
                    name = Str(p, "name"),
                    region = r == null ? default : new Rect(r[0], r[1], r[2], r[3]),
                    size = Vec(p, "size", new Vector2(32, 32)),
                    position = Vec(p, "position", Vector2.Zero),
                    rotation = Num(p, "rotation", 0),
                    scale = Num(p, "scale", 1),
                });
            }
        }
        if (root.TryGetProperty("animations", out var anims))
        {
            foreach (var a in anims.EnumerateArray())
            {
                var anim = new SkeletonAnimation { name = Str(a, "name"), duration = MathF.Max(0, Num(a, "duration", 0)) };
                if (a.TryGetProperty("keys", out var keys))
                    foreach (var k in keys.EnumerateArray())
                        anim.keys.Add(new PartKey(Str(k, "part"), Num(k, "time", 0), Vec(k, "offset", Vector2.Zero),
                            Num(k, "rotation", 0), Num(k, "scale", 1), Num(k, "alpha", 1)));
                anim.keys.Sort((x, y) => x.Time.CompareTo(y.Time));
                data.animations.Add(anim);
            }
        }
        return data;
    }

    /// <summary>Load from a content path; a missing or broken file is logged and gives null.</summary>
    public static SkeletonData? Load(string contentPath)
    {
        var full = ContentFiles.Locate(contentPath);
        if (full == null)
        {
            Debug.LogError($"skeleton data path {contentPath} leaves the content folder; ignored");
            return null;
        }
        try { return FromJson(File.ReadAllText(full)); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Debug.LogError($"skeleton data {contentPath} cannot be read: {e.Message}");
            return null;
        }
    }

    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static float Num(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    private static float[]? Floats(JsonElement e, string name, int count)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static Vector2 Vec(JsonElement e, string name, Vector2 fallback) => Floats(e, name, 2) is { } f ? new Vector2(f[0], f[1]) : fallback;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"skeleton ({parts.Count} parts, {animations.Count} animations)");
}
