using Game.Core.Ownership;
using Platform;

namespace Game.Avatars.OnFoot;

/// <summary>A button that shows or hides the own car's driver model (tagged "carcharacter").</summary>
public sealed class CharacterToggle : Behaviour
{
    public const string DriverTag = "carcharacter";

    public GameObject? character;
    public bool isActive = true;

    protected override void Start() => character = FindOwnDriver();

    public void ToggleCharacter()
    {
        if (character == null) character = FindOwnDriver();
        if (character == null) return;
        isActive = !isActive;
        character.SetActive(isActive);
    }

    /// <summary>The first active driver model of this phone's own car; another player's driver is never taken.</summary>
    static GameObject? FindOwnDriver() =>
        GameObject.FindGameObjectsWithTag(DriverTag).FirstOrDefault(d => LocalAuthority.Owns(d.World, LocalAuthority.FindView(d), missingViewIsOwner: true));
}
