using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// The arrow on the battle screen that, once shown, points from the controlled hero to the nearest live enemy,
/// 100 pixels out from the hero; it hides itself when there is nothing to point at.
/// </summary>
[RegisteredComponent("LastArrow")]
public class LastArrow : MonoBehaviour
{
    private bool isActive;

    public bool IsShown => isActive;

    public void Init()
    {
        isActive = false;
        gameObject.SetActive(false);
    }

    public void Show()
    {
        gameObject.SetActive(true);
        isActive = true;
    }

    public void Hide()
    {
        isActive = false;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!isActive) return;
        var logic = GameLogic.Instance;
        var hero = logic.Player;
        var enemies = logic.enemyList;
        if (logic.isEnd || enemies == null || enemies.Count == 0 || hero == null || hero.IsDestroyed)
        {
            Hide();
            return;
        }
        var from = hero.transform.position;
        PersonAI? nearest = null;
        float best = float.MaxValue;
        foreach (var e in enemies)
        {
            float d = Vector3.DistanceSquared(e.transform.position, from);
            if (d < best) { best = d; nearest = e; }
        }
        var cam = logic.gameCamera;
        if (nearest == null || cam == null) return;
        var heroScreen = cam.WorldToScreenPoint(from);
        var d3 = VectorExt.Normalized(cam.WorldToScreenPoint(nearest.transform.position) - heroScreen);
        // The canvas's origin is its centre, not the screen's corner: the screen point is placed through it.
        UIPlace.AtScreenPoint(transform, heroScreen + 100f * d3);
        transform.localRotation = VectorExt.Euler(0, 0, MathF.Atan2(d3.Y, d3.X) * 57.29578f);
    }
}
