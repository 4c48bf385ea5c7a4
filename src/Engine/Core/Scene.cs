namespace Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly OrderedSlotList<GameObject> Roots = new(static g => g.RootSlot, static (g, i) => g.RootSlot = i);

    public Scene(string name, string? path = null)
    {
        this.name = name;
        this.path = path ?? name;
    }

    public string name { get; }
    public string path { get; }
    public bool isLoaded { get; internal set; }
    public int buildIndex { get; internal set; } = -1;
    public int rootCount => Roots.Count;
    public GameObject[] GetRootGameObjects() => Roots.Where(r => !r.IsDestroyed).ToArray();
    public override string ToString() => name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A load or unload in progress, polled by routines and callers.</summary>
public sealed class AsyncOperation : IYieldInstruction
{
    private float _progress;
    public float progress { get => _progress; internal set => _progress = value; }
    public bool isDone { get; internal set; }
    /// <summary>When false, a scene load stops at 0.9 and waits, as callers expect.</summary>
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>Set when the operation failed (for example an unknown scene); isDone is also set.</summary>
    public string? error { get; internal set; }
    public event Action<AsyncOperation>? completed;
    public bool KeepWaiting => !isDone;
    /// <summary>Set by <see cref="Cancel"/>: the world drops the operation at its next scene step.</summary>
    public bool isCancelled { get; private set; }

    /// <summary>Give up an operation that has not run yet: it ends with the error "cancelled" and changes no scene.</summary>
    public void Cancel()
    {
        if (isDone) return;
        isCancelled = true;
    }

    internal void Complete(string? failure = null)
    {
        if (isDone) return;
        error = failure;
        if (failure == null) progress = 1f;
        isDone = true;
        var c = completed;
        completed = null;
        if (c != null) World.Current.Guard(null, "AsyncOperation.completed", () => c(this));
    }
}

/// <summary>Builds a scene's objects by name. The content layer supplies one (JSON scenes under content/scenes).</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);
    /// <summary>Read and check the scene before anything is unloaded for it; throw when it cannot be built.</summary>
    void Prepare(string sceneName) { }
    /// <summary>Create the scene's objects into <paramref name="scene"/>; throw on a broken file.</summary>
    void Build(string sceneName, Scene scene);
}

/// <summary>Scene loading on the current world. Loads finish at the end of a frame, as structural changes do.</summary>
public static class SceneManager
{
    public static Scene GetActiveScene() => World.Current.ActiveScene;
    public static bool SetActiveScene(Scene scene) => World.Current.SetActiveScene(scene);
    public static int sceneCount => World.Current.LoadedScenes.Count;
    public static Scene GetSceneAt(int index) => World.Current.LoadedScenes[index];
    public static Scene? GetSceneByName(string name) => World.Current.LoadedScenes.FirstOrDefault(s => s.name == name);

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    internal static void RaiseLoaded(Scene s, LoadSceneMode m)
    {
        var h = sceneLoaded;
        if (h != null) World.Current.Guard(null, "sceneLoaded", () => h(s, m));
    }

    internal static void RaiseUnloaded(Scene s)
    {
        var h = sceneUnloaded;
        if (h != null) World.Current.Guard(null, "sceneUnloaded", () => h(s));
    }

    /// <summary>Load now (built before this returns; Awake runs now, Start before the next Update).</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => World.Current.LoadSceneNow(name, mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => World.Current.LoadSceneAsync(name, mode);

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return World.Current.UnloadSceneAsync(s);
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene) => World.Current.UnloadSceneAsync(scene);
}
