/*
 * Heals in one step: OnStart heals the own player, or shows only the effect on another, and stops
 * the item at once, so duration plays no part in a heal.
 */
using Engine;

namespace APP;

/// <summary>Heals a share ("hp") of the HP limit at once.</summary>
public class TreatItem : EndlessItem
{
    public const string EffectPath = "Prefabs/Particle/common/hp_recovery";
    public float pro;

    /// <summary>
    /// Held to 0..1 so one use adds at most the full limit.
    /// </summary>
    protected override void ReadAtb() => pro = Math.Clamp(GetSelfAtb("hp"), 0f, 1f);

    protected override void OnStart(EndlessPlayerAI? player)
    {
        var self = GameLogic.Instance.endlessPlayer;
        if (self != null && !self.IsDestroyed && (player == null || player.uid == self.uid)) OnAddHP(self);
        else if (player != null && !player.IsDestroyed) Effect(player);
        Stop();
    }

    private void OnAddHP(EndlessPlayerAI p)
    {
        // Rounds down: a share of 0.5 of 155 adds 77.
        p.HP += (int)MathF.Floor(pro * p.LimitHp);
        Effect(p);
    }

    private static void Effect(EndlessPlayerAI p)
    {
        var go = Make(EffectPath, p.transform.position, p.transform);
        if (go != null) go.transform.position = p.transform.position;
    }

    protected override void OnStop() { }
    protected override void OnDelete() { }

    protected override void OnOtherPlayerStart(EndlessPlayerAI peer, float until) => OnAddHP(peer);
}
