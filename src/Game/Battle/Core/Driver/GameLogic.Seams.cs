namespace APP;

// Calls into the battle camera, damage numbers and damage rules; each is bodied where that piece lives.
public partial class GameLogic
{
    partial void CameraInit();
    partial void CameraClose();
    partial void CameraRefresh();
    partial void DmgTextSwitch(bool isOn);
    partial void DmgTextClearAll();
    partial void DamageRulesInit();
}
