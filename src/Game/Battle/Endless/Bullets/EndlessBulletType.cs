/*
 * Names the kinds of shot that EndlessShootData can carry.
 */
namespace APP;

public enum EndlessBulletType
{
    Normal = 0,
    Focus = 1,
}
