/*
 * Builds a small fixed level out of coloured primitives for a single scene name. Build creates the
 * manager and panel objects, then places the visible shapes under one Land parent through Solid.
 */
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>The start scene built in code, used until the packaged JSON scenes can be read.</summary>
internal sealed class LocalScenes : ISceneSource
{
    public bool Exists(string sceneName) => sceneName == "main";

    public void Build(string sceneName, Scene scene)
    {
        new GameObject("GameManager").AddComponent<Quellbase.Main>();
        new GameObject("StartPanel");
        var land = new GameObject("Land");
        Solid(land, "Ground", PrimitiveType.Plane, Vector3.Zero, new Vector3(20f, 1f, 20f), new Color(0.45f, 0.60f, 0.36f));
        Solid(land, "Path", PrimitiveType.Cube, new Vector3(0f, 0.01f, 4f), new Vector3(3f, 0.02f, 120f), new Color(0.76f, 0.66f, 0.50f));
        // Six rows 4.5 apart, from z = -4 to 18.5. The i % 2 term moves every second row one unit
        // outwards, so crates alternate between x = -4.5 and -5.5, and pillars between 5 and 6.
        for (int i = 0; i < 6; i++)
        {
            float z = -4f + i * 4.5f;
            Solid(land, "Crate", PrimitiveType.Cube, new Vector3(-4.5f - (i % 2), 0.5f, z), Vector3.One, new Color(0.66f, 0.45f, 0.26f));
            Solid(land, "Pillar", PrimitiveType.Cylinder, new Vector3(5f + (i % 2), 1f, z + 1.5f), new Vector3(0.8f, 1f, 0.8f), new Color(0.72f, 0.72f, 0.76f));
        }
        Solid(land, "Hero", PrimitiveType.Capsule, new Vector3(0f, 0.8f, 0f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.25f, 0.5f, 0.95f));
        Solid(land, "Orb", PrimitiveType.Sphere, new Vector3(1.8f, 0.5f, 3f), Vector3.One, new Color(0.95f, 0.35f, 0.3f));
        _ = scene;
    }

    private static void Solid(GameObject parent, string name, PrimitiveType mesh, Vector3 pos, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        // Attached before the placement below, so that position and scale are set relative to the
        // parent.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
    }
}
