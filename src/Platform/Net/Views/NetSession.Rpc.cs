using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Platform.Net;

/// <summary>RPCs: sent by target, and run by method name on the components of the view's object.</summary>
public sealed partial class NetSession
{
    /// <summary>Per component type and method name: the methods marked for the network, and whether an unmarked one has the name.</summary>
    static readonly ConcurrentDictionary<(Type, string), (MethodInfo[] marked, bool unmarked)> RpcMethods = new();

    internal void Rpc(NetworkView v, string method, RpcTarget target, int targetActor, string? replaceKey, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= [];
        bool online = IsOnline;
        bool here, send;
        if (online)
        {
            (here, send) = target switch
            {
                RpcTarget.All or RpcTarget.AllBuffered => (true, true),
                RpcTarget.MasterClient => Client.IsMasterClient ? (true, false) : (false, true),
                RpcTarget.Player => targetActor == Client.LocalActor ? (true, false) : (false, true),
                // Via the server: this phone runs it when it comes back, in the order everyone else does.
                _ => (false, true),
            };
            if (send && v._viewId == 0)
            {
                World.Log.Add(LogLevel.Error, $"[Net] RPC '{method}' on {v.GameObject.Name} not sent: the view has no id");
                send = false;
            }
        }
        else
        {
            here = target is not (RpcTarget.Others or RpcTarget.OthersBuffered) && (target != RpcTarget.Player || targetActor == LocalActor);
            send = false;
            ValueCodec.Encode(args); // what the wire cannot carry fails offline too
        }
        if (send) Client.Rpc(v._viewId, method, args, target, targetActor, replaceKey);
        if (here) RunRpc(v, method, args, new NetMessageInfo(LocalPlayer, LocalActor, Time, v));
    }

    void HandleRpc(RpcCall call)
    {
        var v = FindView(call.ViewId);
        if (v == null)
        {
            WarnFrom(call.Sender, "RPC for a missing view", $"[Net] RPC '{call.Method}' from actor {call.Sender} for view {call.ViewId}, which does not exist here");
            return;
        }
        if (World.Bounds.Problem(call.Args) is { } problem)
        {
            Refuse(call.Sender, "RPC refused", $"'{call.Method}' on view {call.ViewId}: {problem}");
            return;
        }
        RunRpc(v, call.Method, call.Args, new NetMessageInfo(Player(call.Sender), call.Sender, call.SentTime, v));
    }

    /// <summary>
    /// Calls every component of the view's object (added at run time included) that has <paramref name="method"/>
    /// marked <see cref="NetRpcAttribute"/> and taking these arguments. A call that fits no such method is
    /// logged and dropped; a method that is not marked is never called.
    /// </summary>
    void RunRpc(NetworkView v, string method, object?[] args, NetMessageInfo info)
    {
        bool named = false, unmarked = false;
        foreach (var c in v.GameObject.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            var (marked, hasUnmarked) = MethodsOf(c.GetType(), method);
            if (marked.Length == 0)
            {
                unmarked |= hasUnmarked;
                continue;
            }
            named = true;
            var (m, callArgs) = Fit(marked, args, info);
            if (m == null)
            {
                WarnFrom(info.SenderActor, "RPC that fits no method", $"[Net] RPC '{method}' on view {v._viewId} ignored: ({Describe(args)}) does not fit "
                    + string.Join(" or ", marked.Select(x => $"{c.GetType().Name}.{method}({string.Join(", ", x.GetParameters().Select(p => p.ParameterType.Name))})")));
                continue;
            }
            World.Guard(() =>
            {
                try { m.Invoke(c, callArgs); }
                catch (TargetInvocationException ex) when (ex.InnerException != null) { ExceptionDispatchInfo.Capture(ex.InnerException).Throw(); }
            });
        }
        if (!named)
            WarnFrom(info.SenderActor, unmarked ? "RPC of an unmarked method" : "RPC of no method", unmarked
                ? $"[Net] RPC '{method}' from actor {info.SenderActor} on view {v._viewId} refused: the method is not marked for network calls"
                : $"[Net] RPC '{method}' on view {v._viewId}: no component of {v.GameObject.Name} has it");
    }

    static (MethodInfo[] marked, bool unmarked) MethodsOf(Type type, string name) => RpcMethods.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        var marked = new List<MethodInfo>();
        bool unmarked = false;
        var seen = new HashSet<MethodInfo>();
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (var m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition || !seen.Add(m.GetBaseDefinition())) continue;
                if (Attribute.IsDefined(m, typeof(NetRpcAttribute), inherit: true)) marked.Add(m);
                else unmarked = true;
            }
        return (marked.ToArray(), unmarked);
    });

    /// <summary>The first method whose parameters take the arguments as they are (an int only where an int goes), plus an optional info last.</summary>
    static (MethodInfo? method, object?[] args) Fit(MethodInfo[] candidates, object?[] args, NetMessageInfo info)
    {
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
            int n = ps.Length - (wantsInfo ? 1 : 0);
            if (n != args.Length) continue;
            bool fits = true;
            for (int i = 0; i < n && fits; i++) fits = Takes(ps[i].ParameterType, args[i]);
            if (!fits) continue;
            if (!wantsInfo) return (m, args);
            var call = new object?[ps.Length];
            Array.Copy(args, call, n);
            call[n] = info;
            return (m, call);
        }
        return (null, args);
    }

    static bool Takes(Type parameter, object? value) =>
        value == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(value);

    static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
