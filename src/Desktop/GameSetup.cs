using Engine;
using Quellbase;

namespace Desktop;

/// <summary>Wires the engine to the game and brings up the start scene.</summary>
public static class GameSetup
{
    public static void Prepare(World world)
    {
        world.SceneSource ??= new JsonSceneSource();
    }

    /// <summary>Load "main" and run the start hook; false (logged) unless "main" is loaded and active.</summary>
    public static bool LoadStartScene()
    {
        try
        {
            SceneManager.LoadScene(StartScene.MainSceneName, LoadSceneMode.Single);
            StartScene.Initialize();
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"start scene '{StartScene.MainSceneName}'");
            return false;
        }
        // A missing or unreadable scene is only logged by the loader; without it there is no game to run.
        var active = SceneManager.GetActiveScene();
        if (!active.isLoaded || active.name != StartScene.MainSceneName)
        {
            Debug.LogError($"the start scene '{StartScene.MainSceneName}' could not be loaded from {Paths.ContentDir}: nothing to run");
            return false;
        }
        SceneDressing.EnsureViewAndLight();
        return true;
    }
}

/// <summary>A scene without its own camera or sun (a broken or partial file) still gets a sensible view of the ground.</summary>
public static class SceneDressing
{
    public static void EnsureViewAndLight()
    {
        if (Camera.main == null)
        {
            Debug.LogWarning("the start scene has no camera: using a default view");
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            go.transform.position = new System.Numerics.Vector3(0f, 10f, -13f);
            go.transform.eulerAngles = new System.Numerics.Vector3(34f, 0f, 0f);
            go.AddComponent<Camera>().fieldOfView = 50f;
        }
        if (Light.main == null)
        {
            Debug.LogWarning("the start scene has no light: using a default sun");
            var go = new GameObject("Sun");
            go.transform.eulerAngles = new System.Numerics.Vector3(55f, -35f, 0f);
            go.AddComponent<Light>();
        }
    }
}
