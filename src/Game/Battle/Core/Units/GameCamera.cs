using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// On "CameraOffest": after every frame it sits on the controlled unit (the child camera keeps the framing) and
/// refreshes what is drawn over the scene: HP bars, hit flashes, damage numbers and the lock marker.
/// </summary>
[RegisteredComponent("GameCamera")]
public class GameCamera : MonoBehaviour
{
    public Vector3 pos;
    public bool isActive;

    public static List<DmgText> dmgTextList = new();
    public static GameObject? focusUI;
    public static GameObject? focusTarget;
    public static string lockUniqueId = "";

    internal static void ResetStatics()
    {
        dmgTextList = new List<DmgText>();
        focusUI = null;
        focusTarget = null;
        lockUniqueId = "";
    }

    public GameCamera Init()
    {
        isActive = true;
        dmgTextList = new List<DmgText>();
        DmgText.ClearAll();
        focusUI = null;
        focusTarget = null;
        lockUniqueId = "";
        var parent = GameLogic.Instance.dmgTextParent;
        if (parent != null)
            for (int i = parent.childCount - 1; i >= 0; i--) GameObject.Destroy(parent.GetChild(i).gameObject);
        return this;
    }

    public void Close() => isActive = false;

    public void RefreshCamera() => Follow();

    public static void SetFocus(GameObject? obj, string uniqueId)
    {
        uniqueId ??= "";
        if (uniqueId == lockUniqueId) return;
        lockUniqueId = uniqueId;
        focusTarget = obj;
        if (focusUI != null && !focusUI.IsDestroyed) focusUI.SetActive(uniqueId.Length > 0);
        // The lock (or its release) goes to the server, so the peers see whom this player has locked.
        if (GameLogic.Instance.gameMode == 3) EndlessCallLuaHelper.SendUseLockSkill(uniqueId);
    }

    protected override void LateUpdate()
    {
        if (!isActive) return;
        Follow();
        RefreshOverlay();
    }

    private void Follow()
    {
        var logic = GameLogic.Instance;
        Engine.Component? unit = logic.gameMode == 3 ? logic.endlessPlayer : logic.Player;
        if (unit == null || unit.IsDestroyed) return;
        pos = unit.transform.position;
        transform.position = pos;
    }

    private static void RefreshOverlay()
    {
        var logic = GameLogic.Instance;
        if (logic.gameMode == 3)
        {
            if (logic.endlessPlayerList != null) RefreshUnits(logic.endlessPlayerList);
            if (logic.arrayList != null)
                foreach (var a in logic.arrayList) RefreshUnits(a.enemyList);
            if (logic.endlessBoss is { IsDestroyed: false } boss)
            {
                boss.RefreshUI();
                if (boss.hitMatValue > 0.1f) boss.ChangeHitMat(false);
            }
            if (logic.sequenceList != null)
                foreach (var s in logic.sequenceList)
                    foreach (var list in s.enemyList) RefreshUnits(list);
            PlaceFocus(logic.gameCamera);
            return;
        }
        RefreshUnits(logic.playerList);
        RefreshUnits(logic.enemyList);
        // Backwards: a number that ends during its refresh leaves the list, and every other is still refreshed once.
        for (int i = dmgTextList.Count - 1; i >= 0; i--)
            if (i < dmgTextList.Count) dmgTextList[i].Refresh();
    }

    private static void RefreshUnits<T>(List<T> units) where T : PersonAI
    {
        for (int i = units.Count - 1; i >= 0; i--)
        {
            if (i >= units.Count) continue;
            var unit = units[i];
            if (unit == null || unit.IsDestroyed) continue;
            unit.RefreshUI();
            if (unit.hitMatValue > 0.1f) unit.ChangeHitMat(false);
        }
    }

    /// <summary>The lock marker follows its target on screen; it hides while the target is hidden, pooled or behind the camera.</summary>
    internal static void PlaceFocus(Camera? cam)
    {
        if (lockUniqueId.Length == 0 || focusUI == null || focusUI.IsDestroyed || focusTarget == null) return;
        bool visible = !focusTarget.IsDestroyed && focusTarget.activeInHierarchy && cam != null;
        Vector3 screen = default;
        if (visible)
        {
            screen = cam!.WorldToScreenPoint(focusTarget.transform.position);
            visible = screen.Z > 0f;
        }
        if (focusUI.activeSelf != visible) focusUI.SetActive(visible);
        if (visible) UIPlace.AtScreenPoint(focusUI.transform, screen);
    }
}
