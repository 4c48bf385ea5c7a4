using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// The hero factory: the squad at the map's birth point, the appear effect, airdropped heroes from the sky,
/// and a collected airdrop turned into a new squad hero or a star-up of equal heroes.
/// </summary>
public static class PlayerCreate
{
    public const string AppearEffect = "Prefabs/Particle/other/hero_appear";
    /// <summary>Every squad hero has hero 2's model and behaviour.</summary>
    public const int SquadHeroId = 2;
    public const float AirdropHeight = 14f;

    public static List<int>? list_team;
    public static Vector3 birth_pos;
    public static Vector3 end_pos;

    /// <summary>One squad hero near the controlled one (at pos when there is none); none when its model cannot be made.</summary>
    public static PlayerAI? NewPlayer(int id, Vector3 pos)
    {
        var logic = GameLogic.Instance;
        var lead = logic.Player;
        if (lead != null && !lead.IsDestroyed)
            pos = lead.transform.position + new Vector3(BattleRandom.Range(-1f, 1f), 0f, BattleRandom.Range(-1f, 1f));
        var go = Model(OwnClass(id) != null ? id : SquadHeroId, logic.playerGroup?.transform);
        if (go == null) return null;
        go.transform.position = pos;
        var hero = AddPlayerAIComponent(go, id);
        if (hero == null) return null;
        logic.playerList.Add(hero);
        if (logic.Player == null) logic.Player = hero;
        else hero.ShowHideRole(false);
        PlayCreateParticle(go.transform);
        return hero;
    }

    /// <summary>
    /// The model of a hero id ("Prefabs/Character/" + its "resModel"). A model the content does not hold, or a
    /// name leading out of the content folder, is reported and no hero is made.
    /// </summary>
    private static GameObject? Model(int id, Transform? parent)
    {
        string res;
        try
        {
            res = GameDefine.GetConfigTableData<string>(GameDefine.defineGame, "character", id, "resModel") ?? "";
        }
        catch (InvalidCastException e)
        {
            Debug.LogError("PlayerCreate: " + e.Message + "; no hero " + id);
            return null;
        }
        var template = res.Length == 0 ? null : Resources.Load(GameDefine.PlayerResPath + res);
        var go = template == null ? null : Engine.Object.Instantiate(template, parent);
        if (go == null) Debug.LogError("PlayerCreate: no hero model \"" + res + "\" for hero " + id + "; the hero is left out");
        return go;
    }

    /// <summary>
    /// The debug setting listing hero ids ("1,3,5,6") that play with their own model and class instead of hero 2's.
    /// </summary>
    public const string DebugHeroClassesKey = "DebugHeroClasses";

    private static readonly Dictionary<int, Type> OwnClasses = new()
    {
        [1] = typeof(PlayerAI001), [2] = typeof(PlayerAI002), [3] = typeof(PlayerAI003), [4] = typeof(PlayerAI004), [5] = typeof(PlayerAI005), [6] = typeof(PlayerAI006),
    };

    /// <summary>The class the debug setting gives a hero id, or none (hero 2's behaviour).</summary>
    public static Type? OwnClass(int id)
    {
        var text = Settings.Get(DebugHeroClassesKey);
        if (string.IsNullOrWhiteSpace(text)) return null;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n != id) continue;
            if (OwnClasses.TryGetValue(id, out var t)) return t;
            Debug.LogError("PlayerCreate: " + DebugHeroClassesKey + " names hero " + id + ", which has no class of its own; it plays as hero 2");
            return null;
        }
        return null;
    }

    /// <summary>
    /// Attaches hero 2's behaviour with id 2, whatever the id (or the id's own class when the debug setting names
    /// it); a hero whose build fails is taken off again.
    /// </summary>
    public static PlayerAI? AddPlayerAIComponent(GameObject model, int id)
    {
        var own = OwnClass(id);
        var hero = own != null ? (PlayerAI)model.AddComponent(own) : model.AddComponent<PlayerAI002>();
        try
        {
            hero.AIInit(own != null ? id : SquadHeroId);
            return hero;
        }
        catch (Exception e)
        {
            Debug.LogError("PlayerCreate: hero " + id + " could not be built (" + e.Message + "); left out");
            hero.isRunning = false;
            hero.DestroyUI();
            GameObject.Destroy(model);
            return null;
        }
    }

    public static void PlayCreateParticle(Transform t) =>
        PoolManager.Get(AppearEffect, t.position + new Vector3(0f, 0.2f, 0f), t, false);

    /// <summary>One hero crate falling over the controlled hero, of a random id of the player's team.</summary>
    public static void CreateAirdrop()
    {
        var logic = GameLogic.Instance;
        var lead = logic.Player;
        if (lead == null || lead.IsDestroyed) return;
        if (list_team == null)
        {
            list_team = new List<int>();
            using var team = GameCallLua.GetPlayerTeam();
            for (int i = 1; team != null && i <= team.Length; i++)
                if (team[i] is double d && (int)d > 0) list_team.Add((int)d);
        }
        if (list_team.Count == 0) return;
        int id = list_team[BattleRandom.Range(0, list_team.Count)];
        var go = Model(id, logic.playerGroup?.transform);
        if (go == null) return;
        var p = lead.transform.position;
        go.transform.position = new Vector3(p.X, AirdropHeight, p.Z);
        go.tag = GameDefine.AirdropTag;
        if (go.GetComponent<CapsuleCollider>() is { } cap) cap.isTrigger = true;
        var crate = go.AddComponent<AirdropAI>();
        crate.AIInit(id);
        (logic.airdropList ??= new List<AirdropAI>()).Add(crate);
    }

    /// <summary>A collected crate: a star-up of an equal hero, or a new squad hero.</summary>
    public static void AirdropToPlayer(AirdropAI crate)
    {
        var logic = GameLogic.Instance;
        logic.playerRescueCount++;
        logic.gameTask?.UpdateTask4(logic.playerRescueCount);
        logic.airdropList?.Remove(crate);
        crate.isRunning = false;
        var up = PlayerStarUp(crate, -1, 0);
        if (up != null)
        {
            logic.cameraOffest?.GetComponent<GameCamera>()?.RefreshCamera();
            foreach (var h in logic.playerList.ToArray()) h.RefreshUI();
            up.OnStarUp();
            GameObject.Destroy(crate.gameObject);
            return;
        }
        var go = crate.gameObject;
        int id = crate.personId;
        crate.DestroyUI();
        Engine.Object.DestroyImmediate(crate);
        if (go.GetComponent<CapsuleCollider>() is { } cap) cap.isTrigger = false;
        var lead = logic.Player;
        if (lead != null && !lead.IsDestroyed)
            go.transform.position = lead.transform.position + new Vector3(BattleRandom.Range(-1f, 1f), 0f, BattleRandom.Range(-1f, 1f));
        bool forbid = logic.playerList.Any(h => h.personId == id);
        var hero = AddPlayerAIComponent(go, id);
        if (hero == null) return;
        logic.playerList.Add(hero);
        go.tag = GameDefine.PlayerTag;
        hero.database!.SetData(GameDefine.ForbidSkill, forbid);
        if (logic.Player == null) logic.Player = hero;
        else hero.ShowHideRole(false);
    }

    /// <summary>
    /// Merges equal heroes: the first squad hero of the unit's id and star level gains a level, the unit (a
    /// squad hero) leaves; repeated while two heroes of one id share a level. The hero that gained, or none.
    /// </summary>
    public static PlayerAI? PlayerStarUp(PersonAI unit, int idx, int starLv)
    {
        var logic = GameLogic.Instance;
        while (true)
        {
            PlayerAI? h = null;
            foreach (var p in logic.playerList)
                if (p != unit && p.database != null && p.database.GetData<int>(GameDefine.StarLv) == starLv && p.personId == unit.personId)
                {
                    h = p;
                    break;
                }
            if (h == null) return idx != -1 ? unit as PlayerAI : null;
            if (idx != -1)
            {
                if (logic.Player == unit) logic.Player = h;
                unit.Delete();
            }
            starLv++;
            h.database!.SetData(GameDefine.StarLv, starLv);
            unit = h;
            idx = logic.playerList.IndexOf(h);
        }
    }
}
