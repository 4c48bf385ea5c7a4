namespace APP;

/// <summary>One attribute cell of a weapon.</summary>
public class WeaponAtb
{
    public float value;

    public WeaponAtb(float value) => this.value = value;
}
