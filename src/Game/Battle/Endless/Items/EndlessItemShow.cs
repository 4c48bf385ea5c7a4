using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// The display of an item on a player: follows it each frame (turning, for the boomerangs) and hides itself
/// when its battle time is over or the player is gone.
/// </summary>
public class EndlessItemShow : MonoBehaviour
{
    public EndlessPlayerAI? target;
    public Vector3 offset;
    public float until;
    /// <summary>Degrees per second around y.</summary>
    public float spin;
    private float _yaw;

    public bool IsShowing => gameObject.activeSelf && target != null && !target.IsDestroyed;

    public void Show(EndlessPlayerAI player, float endTime)
    {
        target = player;
        until = endTime;
        gameObject.SetActive(true);
        Follow();
    }

    public void Hide()
    {
        target = null;
        if (!gameObject.IsDestroyed) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (target == null || target.IsDestroyed || until <= GameTimer.gameTime) { Hide(); return; }
        Follow();
    }

    private void Follow()
    {
        if (target == null) return;
        transform.position = target.transform.position + offset;
        if (spin != 0)
        {
            _yaw = (_yaw + spin * Time.deltaTime) % 360f;
            transform.eulerAngles = new Vector3(0, _yaw, 0);
        }
    }
}
