using Engine;

namespace APP;

public partial class LoadSceneHelper
{
    /// <summary>
    /// Drops the running load: its routine stops, so no progress or scene-in step comes any more. An engine
    /// load already held at 0.9 is never activated; a scene that already came in is unloaded.
    /// </summary>
    public void CancelLoad()
    {
        if (!_loading) return;
        StopAllCoroutines();
        // The engine would otherwise keep the held load queued for good.
        _op?.Cancel();
        _op = null;
        _loading = false;
        _updateAction = null;
        _endAction = null;
        _failAction = null;
        if (SceneManager.GetSceneByName(_name) != null) SceneManager.UnloadSceneAsync(_name);
    }
}
