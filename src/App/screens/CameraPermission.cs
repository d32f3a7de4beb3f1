/// <summary>
/// The desktop's own camera permission: asked through the permission dialog and remembered per
/// profile in the stored setting "cameraPermission" (1 once the player allowed it).
/// </summary>
public static class CameraPermission
{
    public const string SettingKey = "cameraPermission";

    public static bool IsGranted => StoredSettings.HasKey(SettingKey) && StoredSettings.GetInt(SettingKey) == 1;

    public static void Grant() => StoredSettings.SetInt(SettingKey, 1);
}
