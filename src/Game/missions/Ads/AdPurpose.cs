namespace Game.Missions.Ads;

/// <summary>What a rewarded ad of the single-player service is for.</summary>
public enum AdPurpose { None = 0, FuelRefill = 1, LoadUnlock = 2, Respawn = 3 }

/// <summary>What a rewarded ad of the online service is for.</summary>
public enum OnlineAdPurpose { None = 0, FuelRefill = 1, LoadUnlock = 2, Respawn = 3 }
