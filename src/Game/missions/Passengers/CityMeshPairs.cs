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
}

namespace VorsanGames.OnlineMissions
{
    using Game.Missions.Passengers;

    /// <summary>Two markers showing the online mission's pickup and target cities on this phone, while one runs.</summary>
    public sealed class VGO_CityMeshPair_Net : Behaviour
    {
        public enum VisibilityMode { DisableGameObject = 0, DisableRenderersOnly = 1 }

        public Transform? pointAObject, pointBObject;
        public Mesh? meshAdana, meshKayseri, meshMaras, meshNevsehir;
        public VisibilityMode visibilityMode = VisibilityMode.DisableGameObject;
        public bool updateMeshCollider = true;
        public bool requireFMOnRoot = true;
        public string fmTag = OwnCar.Tag;

        CityPointVisibility Mode => (CityPointVisibility)visibilityMode;

        protected override void OnEnable()
        {
            VGO_MissionRouter_Net.OnMissionStarted += HandleStarted;
            VGO_MissionRouter_Net.OnMissionCompleted += HandleCompleted;
            var router = VGO_MissionRouter_Net.Instance;
            if (router != null && router.MyMissionActive && PassFilter())
            {
                ApplyCityMeshes(router.MyPickup, router.MyTarget);
                SetAB(true);
            }
            else SetAB(false);
        }

        protected override void OnDisable()
        {
            VGO_MissionRouter_Net.OnMissionStarted -= HandleStarted;
            VGO_MissionRouter_Net.OnMissionCompleted -= HandleCompleted;
        }

        public bool PassFilter() => !requireFMOnRoot || CityMeshPoints.RootTagged(this, fmTag);

        void HandleStarted(VGCityId pickup, VGCityId target, Transform? drop)
        {
            if (!PassFilter()) return;
            ApplyCityMeshes(pickup, target);
            SetAB(true);
        }

        void HandleCompleted(VGCityId pickup, VGCityId target) => SetAB(false);

        public Mesh? GetMesh(VGCityId city) => city switch
        {
            VGCityId.Adana => meshAdana,
            VGCityId.Kayseri => meshKayseri,
            VGCityId.Maras => meshMaras,
            VGCityId.Nevsehir => meshNevsehir,
            _ => null,
        };

        public void ApplyCityMeshes(VGCityId pickup, VGCityId target)
        {
            bool light = visibilityMode == VisibilityMode.DisableRenderersOnly;
            if (pointAObject != null && GetMesh(pickup) is { } a) CityMeshPoints.ApplyMesh(pointAObject, a, light, updateMeshCollider);
            if (pointBObject != null && GetMesh(target) is { } b) CityMeshPoints.ApplyMesh(pointBObject, b, light, updateMeshCollider);
        }

        public void SetPointVisible(Transform? point, bool visible) => CityMeshPoints.SetPointVisible(point, visible, Mode, updateMeshCollider);

        public void SetAB(bool visible)
        {
            SetPointVisible(pointAObject, visible);
            SetPointVisible(pointBObject, visible);
        }
    }
}

namespace VorsanGames.Missions
{
    using Game.Missions.Passengers;

    /// <summary>The single player's city markers; <see cref="VG_CityMeshPair"/> warns about missing meshes, the offline twin does not.</summary>
    public abstract class CityMeshPairBase : Behaviour
    {
        public enum VisibilityMode { DisableGameObject = 0, DisableRenderersOnly = 1 }

        public Transform? pointAObject, pointBObject;
        public Mesh? meshAdana, meshKayseri, meshMaras, meshNevsehir;
        public VisibilityMode visibilityMode = VisibilityMode.DisableGameObject;
        public bool updateMeshCollider = true;
        public bool autoEnableRenderer = true;
        public bool requireTagOnSelf;
        public string vehicleTagFM = OwnCar.Tag;

        /// <summary>Whether missing points and meshes are written to the log.</summary>
        protected abstract bool Warns { get; }

        protected override void OnEnable()
        {
            VG_MissionRouter.OnMissionStarted += HandleMissionStarted;
            VG_MissionRouter.OnMissionCompleted += HandleMissionCompleted;
            var router = VG_MissionRouter.Instance;
            if (router != null && router.MissionActive && PassTagFilter())
            {
                ApplyCityMeshes(router.CurrentPickupCity, router.CurrentTargetCity);
                SetABVisible(true);
            }
            else SetABVisible(false);
        }

        protected override void OnDisable()
        {
            VG_MissionRouter.OnMissionStarted -= HandleMissionStarted;
            VG_MissionRouter.OnMissionCompleted -= HandleMissionCompleted;
        }

        public bool PassTagFilter() => !requireTagOnSelf || CityMeshPoints.RootTagged(this, vehicleTagFM);

        void HandleMissionStarted(VGCityId pickup, VGCityId target, Transform? drop)
        {
            if (!PassTagFilter()) return;
            ApplyCityMeshes(pickup, target);
            SetABVisible(true);
        }

        void HandleMissionCompleted(VGCityId pickup, VGCityId target) => SetABVisible(false);

        public Mesh? GetMeshForCity(VGCityId city) => city switch
        {
            VGCityId.Adana => meshAdana,
            VGCityId.Kayseri => meshKayseri,
            VGCityId.Maras => meshMaras,
            VGCityId.Nevsehir => meshNevsehir,
            _ => null,
        };

        public void ApplyCityMeshes(VGCityId pickup, VGCityId target)
        {
            if (pointAObject == null && pointBObject == null)
            {
                if (Warns) Log.Warn("[VG_CityMeshPair] Point A/B atanmadı.");
                return;
            }
            Apply(pointAObject, pickup, "A");
            Apply(pointBObject, target, "B");
        }

        void Apply(Transform? point, VGCityId city, string which)
        {
            if (point == null) return;
            var mesh = GetMeshForCity(city);
            if (mesh == null)
            {
                if (Warns) Log.Warn($"[VG_CityMeshPair] {city} için mesh atanmadı ({which}).");
                return;
            }
            ApplyMeshToObject(point, mesh);
        }

        public void ApplyMeshToObject(Transform? root, Mesh? mesh) => CityMeshPoints.ApplyMesh(root, mesh, autoEnableRenderer, updateMeshCollider);

        public void SetPointVisible(Transform? point, bool visible) =>
            CityMeshPoints.SetPointVisible(point, visible, (CityPointVisibility)visibilityMode, updateMeshCollider);

        public void SetABVisible(bool visible)
        {
            SetPointVisible(pointAObject, visible);
            SetPointVisible(pointBObject, visible);
        }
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
        protected override bool Warns => false;
    }
}
