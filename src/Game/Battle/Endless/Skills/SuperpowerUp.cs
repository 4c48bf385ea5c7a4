/*
 * Switches the superpower on and off for the player Self() gives, sending 1 or 0 through
 * EndlessCallLuaHelper, and does neither when there is no such player. ReadMore fills static
 * numbers that Superpower and SuperpowerBullet read.
 */
namespace APP;

/// <summary>The superpower: a beam in place of bullets, faster and longer, cycling on its "cd".</summary>
public class SuperpowerUp : EndlessSkill
{
    public static float atkSpd = 0.5f;
    public static int foldFactpr = 2;
    public static float vfxWidth = 1f;
    public static float atkRange = 15f;
    public static float vfxLength = 1f;

    protected override void ReadMore()
    {
        atkSpd = ReadAtb("atk_interval");
        foldFactpr = (int)ReadAtb("fold_factor");
        vfxWidth = ReadAtb("vfx_width");
        atkRange = ReadAtb("vfx_length") * 0.5f;
        // Scale against a range of 15: vfx_length 36 gives atkRange 18 and vfxLength 1.2.
        vfxLength = atkRange / 15f;
    }

    public override bool IsUseCD() => interval > 0;

    public override void OnUseSkill()
    {
        if (Self() is not { } p) return;
        p.ChangeSuperpower(true);
        EndlessCallLuaHelper.SendUseSuperpowerSkill(1);
    }

    public override void OnSkillEnd()
    {
        if (Self() is not { } p) return;
        p.ChangeSuperpower(false);
        EndlessCallLuaHelper.SendUseSuperpowerSkill(0);
    }
}
