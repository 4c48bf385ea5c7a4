/*
 * Holds battle state that units share through one lazily created instance; the lists start empty,
 * while scene references and the player stay null until assigned.
 */
using Engine;

namespace APP;

/// <summary>The driver members the units read, until the driver itself lands.</summary>
public partial class GameLogic
{
    private static GameLogic? _instance;
    /// <summary>
    /// The first read creates the object and later reads return the same one, so callers share its
    /// fields.
    /// </summary>
    public static GameLogic Instance => _instance ??= new GameLogic();

    public int gameMode;
    public Database? database;
    public GameObject? bulletGroup;
    public GameObject? cameraOffest;
    public Camera? gameCamera;
    public Transform? dmgTextParent;
    public Transform? enemyHpParent;
    public Transform? playerHpParent;
    private PersonAI? player;
    public PersonAI? Player { get => player; set => player = value; }
    public List<PersonAI> playerList = new();
    public List<PersonAI> enemyList = new();
}
