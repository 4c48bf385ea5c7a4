/*
 * Provides a throwaway content folder and sample components for the template tests. TempContent
 * points the static Paths.ContentDir at its own folder and resets it on Dispose, so two must not
 * be alive at once. The component types cover many kinds of field a template can fill, and
 * ContentHero notes in Awake what had been filled by then.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>A content folder in a temporary directory, made current for one test.</summary>
internal sealed class TempContent : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "quell-content-" + Guid.NewGuid().ToString("N"));

    public TempContent()
    {
        Directory.CreateDirectory(Root);
        Paths.ContentDir = Root;
        // Drops cached resources, so a path such as "Hero" used by an earlier test is read from
        // this folder.
        Resources.UnloadAll();
    }

    /// <summary>Write a file under the content folder; single quotes become double quotes to keep JSON readable in tests.</summary>
    public TempContent Write(string relative, string json)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json.Replace('\'', '"'));
        // Returned so that several files can be written in one chain.
        return this;
    }

    public void Dispose()
    {
        Paths.Reset();
        Resources.UnloadAll();
        // A folder that cannot be removed because of an IOException is left behind; cleanup must
        // not fail a test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public enum HeroKind { Melee, Ranged, Flying }

public struct Tint
{
    public float R, G, B, A;
    public Tint(float r, float g, float b, float a) { R = r; G = g; B = b; A = a; }
}

public class HeroStats
{
    public int atk;
    public List<string> tags = new();
}

[RegisteredComponent("TestHero")]
public class ContentHero : MonoBehaviour
{
    public float speed;
    public int hp;
    public string title = "";
    public bool boss;
    public Vector3 offset;
    public Quaternion facing = Quaternion.Identity;
    public HeroKind kind;
    public List<int> drops = new();
    public int[] levels = Array.Empty<int>();
    public HeroStats stats = new();
    public Tint tint;
    public Transform? target;
    public List<GameObject> friends = new();
    public Template? bullet;
    public Dictionary<string, float> weights = new();
    [SerializeField] private int secret = 0;
    [NonSerialized] public int runtimeOnly;
    public int Secret => secret;
    public float Reach { get; set; }
    /// <summary>
    /// Starts at -1 so that an Awake that never ran differs from one that saw a speed of 0.
    /// </summary>
    public float SpeedSeenInAwake = -1;
    public bool TargetSeenInAwake;

    protected internal override void Awake()
    {
        SpeedSeenInAwake = speed;
        TargetSeenInAwake = target != null;
    }
}

/// <summary>
/// Has no registered name, so JSON must use the full type name. Its owner and the hero's target can
/// point at each other's objects, a cycle the builder and the copier must handle.
/// </summary>
public class ContentGun : MonoBehaviour
{
    public int ammo;
    public ContentHero? owner;
}
