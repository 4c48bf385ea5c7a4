using System.Numerics;
using Engine;

namespace APP;

/// <summary>The hero factory as far as the gate flow needs it: a hero of an id at a place, in the squad.</summary>
public static class PlayerCreate
{
    public static readonly Color HeroColor = new(0.25f, 0.55f, 0.95f);

    /// <summary>A new hero of that id; the first of the battle becomes the controlled hero, the others stand beside it.</summary>
    public static PlayerAI NewPlayer(int id, Vector3 pos)
    {
        var logic = GameLogic.Instance;
        var list = logic.playerList;
        var at = pos + new Vector3(1.5f * list.Count, 0, 0);
        var hero = UnitBody.Make<PlayerAI>("Player" + id, UnitBody.SoldierTemplate, logic.playerGroup?.transform, at, HeroColor, 1.8f);
        hero.HPBarName = "playerHPBar";
        hero.Begin(id, 1000);
        list.Add(hero);
        if (logic.Player == null) logic.Player = hero;
        else hero.ShowHideRole(false);
        return hero;
    }
}
