using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Drones;

/// <summary>What both drone launchers do alike: the launch pose, the close button inside a drone, the hidden objects.</summary>
static class DroneLaunch
{
    /// <summary>The first active object tagged <paramref name="spawnTag"/>, else the world origin with a warning.</summary>
    public static (Vector3 position, Quaternion rotation) Pose(string spawnTag, string logTag)
    {
        if (string.IsNullOrEmpty(spawnTag)) return (Vector3.Zero, Quaternion.Identity);
        var spot = GameObject.FindGameObjectWithTag(spawnTag);
        if (spot != null) return (spot.Transform.Position, spot.Transform.Rotation);
        Log.Warn($"[{logTag}] '{spawnTag}' tag'li spawn noktası bulunamadı. World origin kullanılacak.");
        return (Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>The drone's own close button: by tag first, else by name, among all its buttons in hierarchy order.</summary>
    public static void BindInnerClose(GameObject? drone, string tag, string name, Action close, string logTag)
    {
        if (drone == null) return;
        var buttons = drone.GetComponentsInChildren<Button>(includeInactive: true);
        Button? picked = null;
        if (!string.IsNullOrEmpty(tag)) picked = buttons.FirstOrDefault(b => b.GameObject.CompareTag(tag));
        if (picked == null && !string.IsNullOrEmpty(name)) picked = buttons.FirstOrDefault(b => b.GameObject.Name == name);
        if (picked == null)
        {
            Log.Warn($"[{logTag}] Prefab içindeki kapatma butonu bulunamadı. Tag/isim ayarlarını kontrol et.");
            return;
        }
        picked.OnClick.AddListener(close);
    }

    public static void SetShown(GameObject? a, GameObject? b, bool shown)
    {
        if (a != null) a.SetActive(shown);
        if (b != null) b.SetActive(shown);
    }

    public static void Bind(Button? button, Action action, bool on)
    {
        if (button == null) return;
        if (on) button.OnClick.AddListener(action);
        else button.OnClick.RemoveListener(action);
    }
}
