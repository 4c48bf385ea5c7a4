using System.Numerics;
using Engine;
using Engine.UI;

namespace APP;

/// <summary>A player's screen HP bar: placed at the head, the fill scaled by the HP fraction and coloured in three bands by the HP itself.</summary>
public class EndlessPlayerHpBar
{
    public static readonly Color[] hpBarColor =
    {
        new(0.47f, 0.86f, 0.32f, 1f),
        new(1f, 0.71f, 0.32f, 1f),
        new(0.84f, 0.2f, 0.21f, 1f),
    };

    public readonly GameObject hpbar;
    public readonly Transform? fill;
    public readonly Image? image;
    public readonly Text? text;
    public int hpBarType;
    public Vector3 scale = Vector3.One;

    public EndlessPlayerHpBar(GameObject root)
    {
        hpbar = root;
        fill = root.transform.Find("fill");
        image = fill?.gameObject.GetComponent<Image>();
        text = root.transform.Find("text")?.gameObject.GetComponent<Text>();
        hpBarType = 0;
        if (image != null) image.color = hpBarColor[0];
    }

    /// <summary>The band of an HP value: 0 from 80 up, 1 from 50 to 79, 2 below 50.</summary>
    public static int Band(int hp) => hp >= 80 ? 0 : hp >= 50 ? 1 : 2;

    public void Refresh(int hp, int maxHp, Vector3 pos)
    {
        if (hpbar.IsDestroyed) return;
        var cam = GameLogic.Instance.gameCamera;
        if (cam != null)
        {
            var screen = cam.WorldToScreenPoint(pos);
            bool show = screen.Z > 0f;
            if (hpbar.activeSelf != show) hpbar.SetActive(show);
            if (show) UIPlace.AtScreenPoint(hpbar.transform, screen);
        }
        if (hp < 0) hp = 0;
        int band = Band(hp);
        if (band != hpBarType)
        {
            hpBarType = band;
            if (image != null) image.color = hpBarColor[band];
        }
        scale.X = maxHp > 0 ? Math.Clamp((float)hp / maxHp, 0f, 1f) : 0f;
        if (fill != null) fill.localScale = scale;
        if (text != null) text.text = hp.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
