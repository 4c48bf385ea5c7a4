using System.Numerics;
using Engine;

namespace APP;

/// <summary>Freezes every formation and wave enemy in front of the camera and on screen, at once.</summary>
public class FrozenItem : EndlessItem
{
    public const string EffectPath = "Prefabs/Particle/other/frozen_start";

    protected override void OnStart(EndlessPlayerAI? player)
    {
        var logic = GameLogic.Instance;
        var ids = new List<string>();
        var cam = logic.gameCamera;
        if (cam != null)
            foreach (var e in Enemies(boss: false))
            {
                var p = cam.WorldToScreenPoint(e.transform.position);
                // In front of the camera only: behind it the projection lands on the screen too.
                if (p.Z <= 0 || p.X < 0 || p.X > cam.pixelWidth || p.Y < 0 || p.Y > cam.pixelHeight) continue;
                e.Frozen(duration);
                ids.Add(e.uniqueId);
            }
        EndlessCallLuaHelper.SendUseFreezeSkill(ids);
        var at = player ?? logic.endlessPlayer;
        if (at != null) Make(EffectPath, at.transform.position + new Vector3(0, 0.2f, 0), logic.bulletGroup?.transform);
        Stop();
    }

    protected override void OnStop() { }
    protected override void OnDelete() { }

    protected override void OnOtherPlayerStart(EndlessPlayerAI peer, float until) =>
        Make(EffectPath, peer.transform.position + new Vector3(0, 0.2f, 0), GameLogic.Instance.bulletGroup?.transform);
}
