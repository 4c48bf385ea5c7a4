using System.Numerics;
using Engine;

namespace APP;

/// <summary>Builds the plain primitive bodies that stand in for the unit models.</summary>
internal static class UnitBody
{
    public static T Make<T>(string name, Transform? parent, Vector3 pos, Color color, float height) where T : BattleUnit, new()
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = pos;
        var role = new GameObject("Role");
        role.transform.SetParent(go.transform, false);
        role.transform.localPosition = new Vector3(0, height * 0.5f, 0);
        role.transform.localScale = new Vector3(0.8f, height * 0.5f, 0.8f);
        role.AddComponent<MeshRenderer>().mesh = PrimitiveType.Capsule;
        role.GetComponent<MeshRenderer>()!.color = color;
        return go.AddComponent<T>();
    }
}
