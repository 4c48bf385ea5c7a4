namespace APP;

// The battle camera, damage numbers and damage rules as the set-ups and the exit drive them.
public partial class GameLogic
{
    private GameCamera? Camera()
    {
        if (cameraOffest == null || cameraOffest.IsDestroyed) return null;
        return cameraOffest.GetComponent<GameCamera>() ?? cameraOffest.AddComponent<GameCamera>();
    }

    private void CameraInit() => Camera()?.Init();

    private void CameraClose() => Camera()?.Close();

    private void CameraRefresh() => Camera()?.RefreshCamera();

    private static void DmgTextSwitch(bool isOn) => DmgText.isOn = isOn;

    private static void DmgTextClearAll() => DmgText.ClearAll();

    private static void DamageRulesInit() => PersonCauseDmg.Init();
}
