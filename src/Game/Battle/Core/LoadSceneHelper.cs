using System.Collections;
using System.Text.RegularExpressions;
using Engine;

namespace APP;

/// <summary>An extra load step handed in by a caller; kept, not run.</summary>
public class LoadAction
{
    public string name = "";
    public float value;
    public Action? action;
}

/// <summary>
/// Loads a level scene on top of the main scene, reports a smoothed progress once per frame, holds the
/// activation until the reported value has passed 1, then hands the scene to the end action.
/// Lives on the main scene's "Land".
/// </summary>
public partial class LoadSceneHelper : MonoBehaviour
{
    private const float Step = 0.03f;

    private static string _name = "";
    private float _processValue;
    private Action<float>? _updateAction;
    private Action<Scene>? _endAction;
    private Action<string>? _failAction;
    private LoadAction[] _loadList = System.Array.Empty<LoadAction>();
    private bool _loading;
    private AsyncOperation? _op;

    /// <summary>The folder of the level scenes; null for the content folder's "scenes".</summary>
    internal static string? LevelSceneFolderOverride;

    private static string LevelSceneFolder => LevelSceneFolderOverride ?? System.IO.Path.Combine(Paths.ContentDir, "scenes");

    public static string sceneName => _name;
    public bool isLoading => _loading;

    /// <summary>
    /// Starts loading the level scene of <paramref name="name"/> and returns at once. A name that is not a
    /// level scene, or a second load while one runs, is refused with a logged error and false. A load the
    /// engine cannot carry out is reported to <paramref name="failAction"/> with the reason.
    /// </summary>
    public bool LoadScene(string name, Action<float>? updateAction, Action<Scene>? endAction, LoadAction[]? loadList, Action<string>? failAction = null)
    {
        if (_loading)
        {
            Debug.LogError("LoadSceneHelper: " + name + " refused, a level scene is already loading");
            return false;
        }
        if (!Resolves(name, out var reason))
        {
            Debug.LogError("LoadSceneHelper: level scene refused: " + reason);
            return false;
        }
        _processValue = 0;
        _name = name;
        _updateAction = updateAction;
        _endAction = endAction;
        _failAction = failAction;
        _loadList = loadList ?? System.Array.Empty<LoadAction>();
        _loading = true;
        StartCoroutine(LoadRoutine(name));
        return true;
    }

    public static void RemoveScene()
    {
        if (SceneManager.GetSceneByName(_name) == null)
        {
            Debug.LogWarning("LoadSceneHelper: no level scene \"" + _name + "\" to unload");
            return;
        }
        SceneManager.UnloadSceneAsync(_name);
    }

    /// <summary>Letters, digits, "_" and "-" only, naming a scene file inside the level-scene folder.</summary>
    internal static bool Resolves(string? name, out string reason)
    {
        if (string.IsNullOrEmpty(name) || !SceneName().IsMatch(name))
        {
            reason = "\"" + name + "\" is not a level scene name";
            return false;
        }
        var folder = System.IO.Path.GetFullPath(LevelSceneFolder);
        var file = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, name + ".json"));
        if (!file.StartsWith(folder.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || !File.Exists(file))
        {
            reason = "no level scene \"" + name + "\" in " + folder;
            return false;
        }
        reason = "";
        return true;
    }

    private IEnumerator LoadRoutine(string name)
    {
        yield return new WaitForEndOfFrame();
        var op = _op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        op.allowSceneActivation = false;
        while (op.progress < 0.9f && !op.isDone)
        {
            if (_processValue <= 0.9f) _processValue += Step;
            _updateAction?.Invoke(_processValue);
            yield return new WaitForEndOfFrame();
        }
        if (Failed(op, name)) yield break;
        _processValue = 0.9f;
        while (_processValue < 1f)
        {
            _processValue += Step;
            _updateAction?.Invoke(_processValue);
            yield return new WaitForEndOfFrame();
        }
        op.allowSceneActivation = true;
        yield return new WaitForEndOfFrame();
        if (Failed(op, name)) yield break;
        _loading = false;
        var scene = SceneManager.GetSceneByName(name);
        if (scene == null)
        {
            Fail(name, "the scene did not come in");
            yield break;
        }
        _endAction?.Invoke(scene);
    }

    private bool Failed(AsyncOperation op, string name)
    {
        if (op.error == null) return false;
        Fail(name, op.error);
        return true;
    }

    private void Fail(string name, string reason)
    {
        _loading = false;
        Debug.LogError("LoadSceneHelper: level scene \"" + name + "\" failed to load: " + reason);
        _failAction?.Invoke(reason);
    }

    internal static void ResetStatics()
    {
        _name = "";
        LevelSceneFolderOverride = null;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex SceneName();
}
