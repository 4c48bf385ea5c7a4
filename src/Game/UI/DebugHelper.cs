namespace Debuger;

/// <summary>The debug console as the battle driver turns it: battle pages on with a battle, lobby page after.</summary>
public class DebugHelper
{
    private static DebugHelper? _instance;
    public static DebugHelper Instance => _instance ??= new DebugHelper();

    public bool normalMode;
    public bool survivalMode;

    public void NormalModeOnOff(bool on) => normalMode = on;

    public void SurvivalModeOnOff(bool on) => survivalMode = on;
}
