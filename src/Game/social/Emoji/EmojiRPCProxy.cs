using Game.Core.Ownership;
using Platform;
using Platform.Net;

namespace Game.Social.Emoji;

public sealed partial class EmojiControllerNet
{
    /// <summary>
    /// The receiver of the emoji calls, on the object that carries the network view (where remote calls arrive),
    /// forwarding to its controller. Only the view's owner may play or hide its emoji.
    /// </summary>
    public sealed class EmojiRPCProxy : Behaviour
    {
        public const string RPC_Play = "RPC_PlayEmoji";
        public const string RPC_Hide = "RPC_HideEmoji";

        public NetworkView? pv;
        public EmojiControllerNet? controller;

        protected override void Awake() => pv = GameObject.GetComponent<NetworkView>();

        /// <summary>The receiver on <paramref name="view"/>'s object, bound to <paramref name="controller"/>.</summary>
        public static EmojiRPCProxy EnsureOn(NetworkView view, EmojiControllerNet controller)
        {
            var proxy = view.GameObject.GetComponent<EmojiRPCProxy>() ?? view.GameObject.AddComponent<EmojiRPCProxy>();
            proxy.pv = view;
            proxy.controller = controller;
            return proxy;
        }

        [NetRpc]
        void RPC_PlayEmoji(int index, double sentTime, NetMessageInfo info)
        {
            if (!FromOwner(info)) return;
            var c = Controller();
            if (c == null) { Platform.Log.Error("[EmojiProxy] RPC_PlayEmoji geldi ama controller bulunamadı!"); return; }
            Platform.Log.Info($"[EmojiProxy] RPC_PlayEmoji idx={index} on={GameObject.Name} IsMine={pv?.IsMine ?? false} view:{pv?.ViewId ?? -1}");
            c.StartPlayLocal(index, sentTime);
        }

        [NetRpc]
        void RPC_HideEmoji(NetMessageInfo info)
        {
            if (!FromOwner(info)) return;
            var c = Controller();
            if (c == null) { Platform.Log.Error("[EmojiProxy] RPC_HideEmoji geldi ama controller bulunamadı!"); return; }
            Platform.Log.Info($"[EmojiProxy] RPC_HideEmoji on={GameObject.Name} IsMine={pv?.IsMine ?? false} view:{pv?.ViewId ?? -1}");
            c.HideLocal();
        }

        /// <summary>A call from anyone but the view's owner (a forged play or hide) is dropped.</summary>
        bool FromOwner(NetMessageInfo info) => pv != null && (!LocalAuthority.IsOnline(World) || info.SenderActor == pv.OwnerActorNr);

        EmojiControllerNet? Controller() => controller ??=
            GameObject.GetComponentInChildren<EmojiControllerNet>(true)
            ?? GameObject.GetComponentInParent<EmojiControllerNet>(true)
            ?? EngineObject.FindObjectOfType<EmojiControllerNet>(true);
    }
}
