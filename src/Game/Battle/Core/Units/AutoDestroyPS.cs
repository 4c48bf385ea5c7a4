using APP;
using Engine;

/// <summary>
/// On a particle-effect template: when the effect has played (duration + start lifetime) it goes back to the
/// resource-path pool it came from, so launch and hit effects are never destroyed in a battle.
/// </summary>
[RegisteredComponent("AutoDestroyPS")]
public class AutoDestroyPS : MonoBehaviour, IPoolItem
{
    public string particleName = "";
    public float time;
    public float timeLeft;
    public bool isActive;

    protected override void Awake()
    {
        var ps = GetComponent<ParticleEmitter>() ?? gameObject.GetComponentInChildren<ParticleEmitter>(true);
        time = ps != null ? ps.startLifetime + ps.duration : 0f;
        timeLeft = time;
    }

    protected override void Start() => Begin();

    protected override void Update()
    {
        if (!isActive) return;
        timeLeft -= Time.deltaTime;
        if (timeLeft > 0f) return;
        isActive = false;
        PoolManager.Recovery(particleName, this);
    }

    private void Begin()
    {
        isActive = true;
        timeLeft = time;
        gameObject.SetActive(true);
    }

    public void Recovery() => gameObject.SetActive(false);

    public void ResetSelf() => Begin();

    public void Delete() => GameObject.Destroy(gameObject);

    public GameObject GetSelfGameObject() => gameObject;

    public void SetPoolItemName(string name) => particleName = name;
}
