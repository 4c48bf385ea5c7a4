/*
 * Gives battle code one spelling for strings and numbers that otherwise nothing would check: a
 * mistyped key still compiles and shows up only at run time, when a lookup finds nothing. The
 * members here are compile-time constants, so this part of the class holds no state and needs no
 * set-up; the config-table lookups of the same partial class work independently of them. The
 * compiler copies a constant's value into the code that uses it, so after a change each assembly
 * that refers to it must be rebuilt. Several values differ from their member names, so use the
 * constant and do not retype its name.
 */
namespace APP;

/// <summary>Constants shared by all battle code: tags, animation states, blackboard keys, resource folders, events, limits.</summary>
public partial class GameDefine
{
    /// <summary>
    /// Lower case is part of the value: string equality in C# is case-sensitive, so "Game" does not
    /// equal this constant.
    /// </summary>
    public const string defineGame = "game";
    public const string defineSurvival = "survival";
    public const string defineEndless = "endless";

    // Unit tags: who may hit whom.
    public const string PlayerTag = "Character";
    public const string EnemyTag = "Enemy";
    public const string BulletTag = "Bullet";
    public const string AirdropTag = "Airdrop";

    // Animation states and layers.
    public const string DefalutAni = "Idle";
    /// <summary>
    /// Equal to DefalutAni, so either name selects the same state; changing one value alone would
    /// split them.
    /// </summary>
    public const string IDLE_ANIMATION = "Idle";
    public const string RUN_ANIMATION = "Run";
    public const string WALK_ANIMATION = "Walk";
    public const string FAST_ANIMATION = "Fast";
    public const string ATTACK_ANIMATION = "Attack";
    /// <summary>
    /// The value, not the member name, is the state's name: here "Skill01", and below "Damage" for
    /// HURT_ANIMATION and "Die" for DEATH_ANIMATION.
    /// </summary>
    public const string SKILL_ANIMATION = "Skill01";
    public const string HURT_ANIMATION = "Damage";
    public const string DEATH_ANIMATION = "Die";
    public const string STUN_ANIMATION = "Stun";
    public const string NONE_ANIMATION = "None";
    public const int BaseAnimationLayer = 0;
    public const int AttackAnimationLayer = 1;
    public const int SkillAnimationLayer = 2;

    // Blackboard keys.
    public const string Muzzle = "Muzzle";
    public const string SourceOfHurtID = "SourceOfHurtID";
    public const string SurvivalWave = "SurvivalWave";
    public const string IsUseSurvivalSeekEnemy = "IsUseSurvivalSeekEnemy";
    public const string SurvivalSeekEnemyAngle = "SurvivalSeekEnemyAngle";
    public const string SurvivalPlayAtkAni = "SurvivalPlayAtkAni";
    /// <summary>
    /// HPLimit and HP are separate keys, as are ATK, ATKType and ATKRange; no key is derived from
    /// another.
    /// </summary>
    public const string HPLimit = "HPLimit";
    public const string HP = "HP";
    public const string ATKType = "ATKType";
    public const string ATK = "ATK";
    public const string ATKRange = "ATKRange";
    public const string SPD = "SPD";
    public const string DEF = "DEF";
    public const string CRI = "CRI";
    public const string CRIDMG = "CRIDMG";
    public const string ASPD = "ASPD";
    public const string SkillIncrease = "SkillIncrease";
    public const string CrazyIncrease = "CrazyIncrease";
    public const string IsDeath = "IsDeath";
    public const string IsUseSkill = "IsUseSkill";
    public const string ForbidSkill = "ForbidSkill";
    public const string IsInvincible = "IsInvincible";
    public const string IsRepel = "IsRepel";
    public const string RepelDV = "RepelDV";
    public const string RepelDistance = "RepelDistance";
    public const string ShieldCount = "ShieldCount";
    public const string LockTarget = "LockTarget";
    public const string NeedBackBirthPos = "NeedBackBirthPos";
    public const string DieTime = "DieTime";
    public const string BirthPos = "BirthPos";
    public const string NowPos = "NowPos";
    public const string AtkTarget = "AtkTarget";
    public const string AutoAttack = "AutoAttack";
    public const string IsSyncMove = "IsSyncMove";
    public const string IsRefreshSyncPos = "IsRefreshSyncPos";
    public const string EnergySum = "EnergySum";
    public const string EnergyOnce = "EnergyOnce";
    public const string Superpower = "Superpower";
    public const string SuperpowerComp = "SuperpowerComp";
    public const string Frozen = "Frozen";
    public const string Dizzy = "Dizzy";
    public const string SumInterval = "SumInterval";
    /// <summary>
    /// Here the value starts in lower case although the member does not, as with several keys
    /// below. JoyStickDV goes further: its value is "joyStickDirectionVector".
    /// </summary>
    public const string IsUseJoyStick = "isUseJoyStick";
    public const string JoyStickDV = "joyStickDirectionVector";
    public const string JoyStickAngle = "joyStickAngle";
    public const string StarLv = "starLv";
    public const string SummonAry = "summonAry";
    public const string TrackTarget = "trackTarget";
    public const string Destination = "destination";
    /// <summary>
    /// The value has no "Pos" and is one prefix away from IsSyncMove's "IsSyncMove"; the two must
    /// stay different to remain two keys.
    /// </summary>
    public const string SyncMovePos = "SyncMove";
    public const string IsBlendAnimationState = "isBlendAnimationState";

    // Resource folders; templates and effects load by folder + name.
    public const string PlayerResPath = "Prefabs/Character/";
    /// <summary>
    /// The closing slash lets a name be appended directly: EnemyResPath + "A" gives
    /// "Prefabs/Enemy/A", while without the slash it would give "Prefabs/EnemyA".
    /// </summary>
    public const string EnemyResPath = "Prefabs/Enemy/";
    public const string UIResPath = "Prefabs/UI/";
    public const string GuardianForceResPath = "Prefabs/Summon/";
    public const string OtherResPath = "Prefabs/Other/";
    public const string CommonParticleResPath = "Prefabs/Particle/common/";
    public const string EnemyParticleResPath = "Prefabs/Particle/enemy/";
    public const string HeroParticleResPath = "Prefabs/Particle/hero/";
    public const string OtherParticleResPath = "Prefabs/Particle/other/";
    public const string SummonParticleResPath = "Prefabs/Particle/summon/";
    public const string WeaponParticleResPath = "Prefabs/Particle/weapon/";
    public const string EndlessParticleResPath = "Prefabs/Particle/endless/";

    // Events of the event bus.
    public const string EventOnEnemyDeath = "EventOnEnemyDeath";
    /// <summary>
    /// GameEvent compares names ordinally and keeps a separate list per listener kind. A trigger
    /// with an int therefore reaches the Action&lt;int&gt; listeners of that name and not the plain
    /// Action ones, so both sides must agree on the argument as well as the name.
    /// </summary>
    public const string EventOnWeaponCauseCri = "EventOnWeaponCauseCri";
    public const string EventHpChange = "EventHpChange";
    public const string EventBandageRegeneration = "EventBandageRegeneration";
    public const string EventEndExpCreate = "EventEndExpCreate";
    /// <summary>
    /// "Posion" is part of the key's value, so a listener registered under another spelling would
    /// not be called.
    /// </summary>
    public const string EventPosionEnd = "EventPosionEnd";
    public const string EventBoomerangEnd = "EventBoomerangEnd";
    public const string EventDropItemGet = "EventDropItemGet";
    public const string EventDropNextGuide = "EventDropNextGuide";

    // Limits.
    public const int MaxEnemyCount = 60;
    /// <summary>
    /// Fixed at compile time, unlike GameTimer.interval, which is a static field and can be changed
    /// while the game runs.
    /// </summary>
    public const float airdropInterval = 3.0f;
}
