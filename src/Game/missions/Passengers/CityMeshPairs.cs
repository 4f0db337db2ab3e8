using Game.Core.Ownership;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Missions.Passengers
{
    /// <summary>How a city point is hidden: its whole object, or only its renderers (and colliders).</summary>
    public enum CityPointVisibility { DisableGameObject = 0, DisableRenderersOnly = 1 }

    /// <summary>The mesh swap and show/hide of the city point markers, shared by the three marker components.</summary>
    public static class CityMeshPoints
    {
        /// <summary>
        /// Gives the first skinned and the first plain mesh renderer under <paramref name="root"/> the mesh, lights the
        /// renderer when asked, and rebuilds the first mesh collider's shape.
        /// </summary>
        public static void ApplyMesh(Transform? root, Mesh? mesh, bool enableRenderer, bool updateMeshCollider)
        {
            if (root == null || mesh == null) return;
            if (root.GameObject.GetComponentInChildren<SkinnedMeshRenderer>(true) is { } skinned)
            {
                skinned.SharedMesh = mesh;
                if (enableRenderer) skinned.Enabled = true;
            }
            if (root.GameObject.GetComponentInChildren<MeshFilter>(true) is { } filter)
            {
                filter.SharedMesh = mesh;
                if (enableRenderer && filter.GameObject.GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
            }
            // The collider takes the new shape whole, so it rebuilds rather than keeping the old one.
            if (updateMeshCollider && root.GameObject.GetComponentInChildren<MeshCollider>(true) is { } col)
                col.SetMesh(mesh.Vertices, mesh.Triangles);
        }

        public static void SetPointVisible(Transform? point, bool visible, CityPointVisibility mode, bool updateMeshCollider)
        {
            if (point == null) return;
            if (mode == CityPointVisibility.DisableGameObject)
            {
                point.GameObject.SetActive(visible);
                return;
            }
            foreach (var r in point.GameObject.GetComponentsInChildren<Renderer>(true)) r.Enabled = visible;
            if (updateMeshCollider)
                foreach (var c in point.GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = visible;
        }

        /// <summary>Whether the marker sits under an object tagged <paramref name="tag"/> at the top of its hierarchy.</summary>
        public static bool RootTagged(Component c, string tag) => c.Transform.Root.GameObject.Tag == tag;
    }

    /// <summary>
    /// The city point markers of both routers: two points that take the pickup and target cities' meshes while a
    /// mission runs on this phone, hidden otherwise. The twins differ in the router they follow, their filter and
    /// whether they warn.
    /// </summary>
    public abstract class CityMeshPairCore<TCity> : Behaviour where TCity : struct, Enum
    {
        public enum VisibilityMode { DisableGameObject = 0, DisableRenderersOnly = 1 }

        public Transform? pointAObject, pointBObject;
        public VisibilityMode visibilityMode = VisibilityMode.DisableGameObject;
        public bool updateMeshCollider = true;

        protected abstract void Follow(bool on);
        /// <summary>The running mission's cities, if one runs.</summary>
        protected abstract (TCity pickup, TCity target)? Running { get; }
        protected abstract bool Filter();
        protected abstract Mesh? MeshOf(TCity city);
        protected abstract bool LightOnSwap { get; }
        /// <summary>Whether missing points and meshes are written to the log.</summary>
        protected virtual bool Warns => false;

        protected override void OnEnable()
        {
            Follow(true);
            if (Running is { } r && Filter())
            {
                Apply(r.pickup, r.target);
                Show(true);
            }
            else Show(false);
        }

        protected override void OnDisable() => Follow(false);

        protected void Started(TCity pickup, TCity target)
        {
            if (!Filter()) return;
            Apply(pickup, target);
            Show(true);
        }

        protected void Completed() => Show(false);

        protected void Apply(TCity pickup, TCity target)
        {
            if (pointAObject == null && pointBObject == null)
            {
                if (Warns) Log.Warn("[VG_CityMeshPair] Point A/B atanmadı.");
                return;
            }
            ApplyPoint(pointAObject, pickup, "A");
            ApplyPoint(pointBObject, target, "B");
        }

        void ApplyPoint(Transform? point, TCity city, string which)
        {
            if (point == null) return;
            if (MeshOf(city) is { } mesh) CityMeshPoints.ApplyMesh(point, mesh, LightOnSwap, updateMeshCollider);
            else if (Warns) Log.Warn($"[VG_CityMeshPair] {city} için mesh atanmadı ({which}).");
        }

        public void SetPointVisible(Transform? point, bool visible) =>
            CityMeshPoints.SetPointVisible(point, visible, (CityPointVisibility)visibilityMode, updateMeshCollider);

        protected void Show(bool visible)
        {
            SetPointVisible(pointAObject, visible);
            SetPointVisible(pointBObject, visible);
        }
    }
}

namespace VorsanGames.OnlineMissions
{
    using Game.Missions.Passengers;

    /// <summary>Two markers showing the online mission's pickup and target cities on this phone, while one runs.</summary>
    public sealed class VGO_CityMeshPair_Net : CityMeshPairCore<VGCityId>
    {
        public Mesh? meshAdana, meshKayseri, meshMaras, meshNevsehir;
        public bool requireFMOnRoot = true;
        public string fmTag = OwnCar.Tag;

        protected override void Follow(bool on)
        {
            if (on)
            {
                VGO_MissionRouter_Net.OnMissionStarted += HandleStarted;
                VGO_MissionRouter_Net.OnMissionCompleted += HandleCompleted;
            }
            else
            {
                VGO_MissionRouter_Net.OnMissionStarted -= HandleStarted;
                VGO_MissionRouter_Net.OnMissionCompleted -= HandleCompleted;
            }
        }

        protected override (VGCityId, VGCityId)? Running =>
            VGO_MissionRouter_Net.Instance is { MyMissionActive: true } r ? (r.MyPickup, r.MyTarget) : null;

        protected override bool Filter() => PassFilter();
        protected override Mesh? MeshOf(VGCityId city) => GetMesh(city);
        protected override bool LightOnSwap => visibilityMode == VisibilityMode.DisableRenderersOnly;

        public bool PassFilter() => !requireFMOnRoot || CityMeshPoints.RootTagged(this, fmTag);

        void HandleStarted(VGCityId pickup, VGCityId target, Transform? drop) => Started(pickup, target);

        void HandleCompleted(VGCityId pickup, VGCityId target) => Completed();

        public Mesh? GetMesh(VGCityId city) => city switch
        {
            VGCityId.Adana => meshAdana,
            VGCityId.Kayseri => meshKayseri,
            VGCityId.Maras => meshMaras,
            VGCityId.Nevsehir => meshNevsehir,
            _ => null,
        };

        public void ApplyCityMeshes(VGCityId pickup, VGCityId target) => Apply(pickup, target);

        public void ApplyMesh(Transform? root, Mesh? mesh) => CityMeshPoints.ApplyMesh(root, mesh, LightOnSwap, updateMeshCollider);

        public void SetAB(bool visible) => Show(visible);
    }
}

namespace VorsanGames.Missions
{
    using Game.Missions.Passengers;

    /// <summary>The single player's city markers; <see cref="VG_CityMeshPair"/> warns about missing meshes, the offline twin does not.</summary>
    public abstract class CityMeshPairBase : CityMeshPairCore<VGCityId>
    {
        public Mesh? meshAdana, meshKayseri, meshMaras, meshNevsehir;
        public bool autoEnableRenderer = true;
        public bool requireTagOnSelf;
        public string vehicleTagFM = OwnCar.Tag;

        protected override void Follow(bool on)
        {
            if (on)
            {
                VG_MissionRouter.OnMissionStarted += HandleMissionStarted;
                VG_MissionRouter.OnMissionCompleted += HandleMissionCompleted;
            }
            else
            {
                VG_MissionRouter.OnMissionStarted -= HandleMissionStarted;
                VG_MissionRouter.OnMissionCompleted -= HandleMissionCompleted;
            }
        }

        protected override (VGCityId, VGCityId)? Running =>
            VG_MissionRouter.Instance is { MissionActive: true } r ? (r.CurrentPickupCity, r.CurrentTargetCity) : null;

        protected override bool Filter() => PassTagFilter();
        protected override Mesh? MeshOf(VGCityId city) => GetMeshForCity(city);
        protected override bool LightOnSwap => autoEnableRenderer;

        public bool PassTagFilter() => !requireTagOnSelf || CityMeshPoints.RootTagged(this, vehicleTagFM);

        void HandleMissionStarted(VGCityId pickup, VGCityId target, Transform? drop) => Started(pickup, target);

        void HandleMissionCompleted(VGCityId pickup, VGCityId target) => Completed();

        public Mesh? GetMeshForCity(VGCityId city) => city switch
        {
            VGCityId.Adana => meshAdana,
            VGCityId.Kayseri => meshKayseri,
            VGCityId.Maras => meshMaras,
            VGCityId.Nevsehir => meshNevsehir,
            _ => null,
        };

        public void ApplyCityMeshes(VGCityId pickup, VGCityId target) => Apply(pickup, target);

        public void ApplyMeshToObject(Transform? root, Mesh? mesh) => CityMeshPoints.ApplyMesh(root, mesh, autoEnableRenderer, updateMeshCollider);

        public void SetABVisible(bool visible) => Show(visible);
    }

    /// <summary>City markers on a car (its top object tagged "FM"), warning about missing meshes.</summary>
    public sealed class VG_CityMeshPair : CityMeshPairBase
    {
        public VG_CityMeshPair() => requireTagOnSelf = true;
        protected override bool Warns => true;
    }

    /// <summary>City markers anywhere in the world, silent.</summary>
    public sealed class VG_CityMeshPair_Offline : CityMeshPairBase
    {
    }
}
