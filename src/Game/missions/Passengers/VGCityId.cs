namespace VorsanGames.OnlineMissions
{
    /// <summary>The four cities of the passenger missions, as the online scene numbers them.</summary>
    public enum VGCityId { Adana = 0, Kayseri = 1, Maras = 2, Nevsehir = 3 }
}

namespace VorsanGames.Missions
{
    /// <summary>The four cities of the passenger missions in single player; the same numbers as online.</summary>
    public enum VGCityId { Adana = 0, Kayseri = 1, Maras = 2, Nevsehir = 3 }
}
