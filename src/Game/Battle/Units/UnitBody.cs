/*
 * Instantiates a template or builds a capsule, then names it, places it and attaches the unit
 * component. The unit comes back without id or HP, so the caller must still call Begin.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>Builds a battle unit from its unit template; a plain capsule stands in when the template is missing.</summary>
internal static class UnitBody
{
    public const string SoldierTemplate = "Units/TestSoldier";
    public const string MonsterTemplate = "Units/TestMonster";

    public static T Make<T>(string name, string template, Transform? parent, Vector3 pos, Color fallback, float height) where T : BattleUnit, new()
    {
        var go = Engine.Object.Instantiate(Resources.Load(template), parent);
        if (go == null)
        {
            Debug.LogError("UnitBody: no unit template \"" + template + "\"; " + name + " is a plain capsule");
            go = Capsule(parent, fallback, height);
        }
        go.name = name;
        // Set in world space after parenting, so an offset on the group does not shift the spawn
        // point.
        go.transform.position = pos;
        // The hero swap hides the body by the name "Role".
        var model = go.transform.Find("Model");
        // The capsule has no "Model" child because its body is already named "Role".
        if (model != null) model.gameObject.name = "Role";
        var unit = go.AddComponent<T>();
        // A hero of height 1.8 gets its bar at 2.2.
        unit.barHeight = height + 0.4f;
        return unit;
    }

    private static GameObject Capsule(Transform? parent, Color color, float height)
    {
        var go = new GameObject("Unit");
        if (parent != null) go.transform.SetParent(parent, false);
        var role = new GameObject("Role");
        role.transform.SetParent(go.transform, false);
        // Raised by half the height, 0.9 for 1.8, to keep the root at the feet.
        role.transform.localPosition = new Vector3(0, height * 0.5f, 0);
        role.transform.localScale = new Vector3(0.8f, height * 0.5f, 0.8f);
        role.AddComponent<MeshRenderer>().mesh = PrimitiveType.Capsule;
        role.GetComponent<MeshRenderer>()!.color = color;
        return go;
    }
}
