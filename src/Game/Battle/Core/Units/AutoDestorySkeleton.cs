using System.Numerics;
using Engine;
using Engine.Skeleton;

namespace APP;

/// <summary>
/// On a one-shot skeleton effect template: plays "animation" once and then goes back to the resource-path pool
/// it came from, so skeleton effects are reused like the particle ones.
/// </summary>
[RegisteredComponent("AutoDestorySkeleton")]
public class AutoDestorySkeleton : MonoBehaviour, IPoolItem
{
    public const string AnimationName = "animation";

    public string particleName = "";
    public SkeletonGraphic? skeletonAnimation;

    // Only the entry of the current play may hand the effect back; an older one ended when it was replaced.
    private TrackEntry? _entry;

    protected override void Awake() =>
        skeletonAnimation ??= GetComponent<SkeletonGraphic>() ?? gameObject.GetComponentInChildren<SkeletonGraphic>(true);

    protected override void Start() => Play();

    private void Play()
    {
        gameObject.SetActive(true);
        var skeleton = skeletonAnimation;
        if (skeleton?.SkeletonData?.FindAnimation(AnimationName) == null)
        {
            // Without its animation the effect would stay on screen for good: log it and give it back now.
            Debug.LogError($"AutoDestorySkeleton: {name} has no skeleton animation \"{AnimationName}\"");
            _entry = null;
            PoolManager.Recovery(particleName, this);
            return;
        }
        skeleton.SetData(skeleton.SkeletonData); // back to the initial skin, tracks cleared
        var entry = skeleton.AnimationState.SetAnimation(0, AnimationName, false);
        _entry = entry;
        entry.Complete += OnComplete;
    }

    private void OnComplete(TrackEntry entry)
    {
        if (entry != _entry) return;
        _entry = null;
        PoolManager.Recovery(particleName, this);
    }

    public void InitSize(Vector3 scale) => transform.localScale = scale;

    public void Recovery() => gameObject.SetActive(false);

    public void ResetSelf() => Play();

    public void Delete() => GameObject.Destroy(gameObject);

    public GameObject GetSelfGameObject() => gameObject;

    public void SetPoolItemName(string name) => particleName = name;
}
