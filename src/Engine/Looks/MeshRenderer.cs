namespace Engine;

/// <summary>The built-in meshes, unit sized: cube 1×1×1, sphere diameter 1, cylinder and capsule 2 high and
/// 1 wide, plane 10×10 on x/z, quad 1×1 facing −z.</summary>
public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>Base of everything the back end draws for an object.</summary>
public abstract class Renderer : Behaviour
{
    private Material? _material;

    /// <summary>Shared by default; reading <see cref="material"/> gives this renderer its own copy.</summary>
    public Material sharedMaterial
    {
        get => _material ??= new Material();
        set { _material = value ?? new Material(); _ownsMaterial = false; }
    }

    /// <summary>The renderer's own material, cloned from the shared one on first use, so a hit flash on one unit
    /// leaves the others alone. Not saved state: templates carry <see cref="sharedMaterial"/>.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial) { _material = new Material(sharedMaterial); _ownsMaterial = true; }
            return _material!;
        }
    }

    private bool _ownsMaterial;

    /// <summary>Base tint from content ("color": [r, g, b, a]); the material's "_Color" multiplies it.</summary>
    public Color color = Color.white;

    /// <summary>True when the back end should draw it this frame.</summary>
    public bool IsVisible => IsAttached && !IsDestroyed && enabled && gameObject.activeInHierarchy;

    /// <summary>Live renderers of a world, for the back end.</summary>
    public static IReadOnlyList<Renderer> AllIn(World world) => Registry<Renderer>.Of(world);

    protected internal sealed override void Awake()
    {
        Registry<Renderer>.Add(this);
        OnAwake();
    }

    protected internal sealed override void OnDestroy() => Registry<Renderer>.Remove(this);

    private protected virtual void OnAwake() { }
}

/// <summary>Draws one primitive mesh with the object's transform and material.</summary>
[RegisteredComponent("MeshRenderer")]
public sealed class MeshRenderer : Renderer
{
    public PrimitiveType mesh = PrimitiveType.Cube;
}
