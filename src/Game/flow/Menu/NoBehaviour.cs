using Platform;

namespace Game.Flow.Menu;

// Scenes carry these as markers; they do nothing.
#pragma warning disable CS8981
public sealed class O : Behaviour { }
#pragma warning restore CS8981
public sealed class TrafficData : Behaviour { }
public sealed class Test : Behaviour { }
public sealed class DriverIK : Behaviour { }
public sealed class BackButton : Behaviour { }
