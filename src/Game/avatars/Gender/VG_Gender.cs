namespace Game.Avatars.Gender;

/// <summary>The player's look. Anything applied that is not 0 counts as female.</summary>
public enum VG_Gender
{
    Male = 0,
    Female = 1,
}
