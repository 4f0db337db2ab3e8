namespace Platform.Net;

/// <summary>View id ranges: actor A owns A*1000+1 .. A*1000+999; room objects use 1..999 (actor 0).</summary>
public static class ViewIds
{
    public static int ActorOf(int viewId) => viewId / NetLimits.ViewIdsPerActor;

    public static bool InRangeOf(int viewId, int actor) =>
        viewId > 0 && viewId % NetLimits.ViewIdsPerActor != 0 && ActorOf(viewId) == actor;

    /// <summary>The highest actor number whose whole id range fits an int.</summary>
    public const int MaxActor = int.MaxValue / NetLimits.ViewIdsPerActor - 1;

    /// <summary>The lowest free id of <paramref name="actor"/>'s range, or 0 when it is full.</summary>
    public static int Allocate(int actor, Func<int, bool> isUsed)
    {
        int start = actor * NetLimits.ViewIdsPerActor;
        for (int n = 1; n < NetLimits.ViewIdsPerActor; n++)
            if (!isUsed(start + n)) return start + n;
        return 0;
    }
}
