using System.Numerics;

namespace Engine;

public enum LightType { Directional }

/// <summary>A directional light shining along its transform's forward axis.</summary>
[RegisteredComponent("Light")]
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 0.95f;
    /// <summary>Sky fill added to every lit surface so shadowed sides never go black.</summary>
    public Color ambient = new(0.36f, 0.40f, 0.50f);

    public Vector3 direction => transform.forward.Normalized();

    /// <summary>The first enabled light; null when the scene has none.</summary>
    public static Light? main => Registry<Light>.Of(World.Current).FirstOrDefault(l => l.isActiveAndEnabled);

    protected internal override void Awake() => Registry<Light>.Add(this);
    protected internal override void OnDestroy() => Registry<Light>.Remove(this);
}
