/*
 * Finds a door once per Update and keeps its animator, sound, door component and network view in
 * the _current fields, which OnPress works on when the button is clicked. Update takes the nearest
 * hit that is not ignored, turns it into a door with DoorRoot and PassesTags, and lets MakeCurrent
 * refresh state and label before the button may show. When no door or no animator is found, Clear
 * empties those fields and a press does nothing. The open states in _animOpen are kept per
 * animator and outlast Clear, because some doors have no flag that RefreshState can read.
 */
using System.Numerics;
using Game.Core.Ownership;
using Platform;
using Platform.Animation;
using Platform.Net;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Game.Vehicle.Doors;

/// <summary>
/// Opens and closes the car door under the crosshair: a ray from the screen centre finds the door, a button
/// labelled "Aç" or "Kapat" shows while it is within reach, and a press plays the door's animation and sound.
/// Only the owner of a networked car may work its doors. The press acts on this phone; the car's door sync
/// passes the animation on, and a car whose doors are set by call (three animator bools) gets the call instead.
/// </summary>
public sealed class GazeDoorInteractor_IgnoreSelf_VehicleAware : Behaviour
{
    public Camera? playerCamera;
    public float rayDistance = 6f;
    /// <summary>
    /// Moves the start of the cast forward along the view. Hit distances count from the moved
    /// start, so with 0.15 a show distance of 4 reaches 4.15 from the camera ray's own origin.
    /// </summary>
    public float originForwardOffset = 0.15f;
    public float showButtonDistance = 4f;
    /// <summary>
    /// Must not be below showButtonDistance, or the button would flicker between them. With 4 and
    /// 4.5, a door at 4.2 leaves a visible button visible and a hidden one hidden.
    /// </summary>
    public float hideButtonDistance = 4.5f;
    public int raycastMask = ~0;
    public int extraIgnoreLayers;
    public bool includeTriggers = true;
    public Transform? ignoreRoot;
    public string[] allowedTags = ["leftdoor", "rightdoor", "Door", "CarDoor", "Kapi"];
    public string[] vehicleRootTags = ["FM"];
    public string openTrigger = "open";
    public string closeTrigger = "close";
    public string openStateName = "";
    public string closeStateName = "";
    public Button? interactButton;
    public Label? interactTMP;
    public Label? interactText;
    public string openText = "Aç";
    public string closeText = "Kapat";
    public Label? debugTMP;
    public Label? debugText;
    public int debugMaxLines = 12;
    public bool useSphereCastFallback = true;
    public float sphereRadius = 0.06f;
    public bool drawRays = true;
    public bool requireOwnerToInteract = true;
    public bool preferVehicleTaggedRootForOwnership = true;

    Animator? _currentAnimator;
    DoorSfx? _currentSfx;
    DoorInteractable? _currentDoor;
    NetworkView? _currentOwningPV;
    /// <summary>
    /// Last known open state by animator instance id. It is the sole memory of a door that has
    /// neither a DoorInteractable nor one of the OpenBools.
    /// </summary>
    readonly Dictionary<int, bool> _animOpen = new();
    readonly List<string> _log = new(32);
    bool _uiVisible;
    bool _canInteractThisFrame = true;
    string _lastOnce = "";

    /// <summary>
    /// Tried in this order with exact case; the first one the controller has as a bool decides.
    /// </summary>
    static readonly string[] OpenBools = ["isOpen", "open", "Opened", "IsOpen"];

    public Animator? CurrentAnimator => _currentAnimator;
    public bool ButtonVisible => _uiVisible;
    public IReadOnlyList<string> LogLines => _log;

    protected override void Awake()
    {
        playerCamera ??= Camera.Main;
        interactButton?.OnClick.AddListener(OnPress);
        Log("Interactor ready.");
        // Switched off directly, because Hide returns early while _uiVisible is still false.
        interactButton?.GameObject.SetActive(false);
        _uiVisible = false;
    }

    protected override void OnDestroy() => interactButton?.OnClick.RemoveListener(OnPress);

    /// <summary>The editor's clamps: the hide distance beyond the show distance, the ray beyond both.</summary>
    public void OnValidate()
    {
        // The hide distance is settled first because the ray check below uses it: show 6, hide 4.5
        // and ray 6 become hide 6.25 and then ray 6.5.
        if (showButtonDistance > hideButtonDistance) hideButtonDistance = showButtonDistance + 0.25f;
        if (hideButtonDistance > rayDistance) rayDistance = hideButtonDistance + 0.25f;
    }

    protected override void Update()
    {
        // Looked up again when the camera has been destroyed, for instance after a change of
        // scene.
        if (playerCamera == null || !playerCamera.IsAlive) playerCamera = Camera.Main;
        var cam = playerCamera;
        if (cam == null)
        {
            Hide();
            Clear();
            return;
        }
        var ray = cam.ScreenPointToRay(new Vector2(Platform.Input.Screen.Width * 0.5f, Platform.Input.Screen.Height * 0.5f));
        var origin = ray.origin + ray.direction * originForwardOffset;
        // A layer set in extraIgnoreLayers is taken out even when raycastMask includes it.
        int mask = raycastMask & ~extraIgnoreLayers;
        var triggers = includeTriggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
        var hits = Physics.RaycastAll(origin, ray.direction, rayDistance, mask, triggers);
        // The thicker cast runs just when the ray met nothing at all; a ray that met only ignored
        // colliders does not lead to it. It yields a single hit, which still goes through the
        // ignore test below.
        if (hits.Length == 0 && useSphereCastFallback && Physics.SphereCast(origin, sphereRadius, ray.direction, out var sphere, rayDistance, mask, triggers))
            hits = [sphere];
        // The loop below takes the first usable hit, so the hits must run from near to far;
        // RaycastAll promises no order.
        Array.Sort(hits, (a, b) => a.Distance.CompareTo(b.Distance));
        RaycastHit? found = null;
        foreach (var h in hits)
            if (h.Collider != null && !Inside(h.Collider.Transform))
            {
                found = h;
                break;
            }
        if (found is not { } hit)
        {
            Hide();
            Clear();
            LogOnce("HIT = NONE");
            return;
        }
        // Hits behind this one are not considered, so a wall in front of a door hides the door.
        var hitObject = hit.Collider!.GameObject;
        var root = DoorRoot(hitObject.Transform, hit.Point);
        LogOnce(string.Format(System.Globalization.CultureInfo.InvariantCulture, "HIT={0} tag={1} | ROOT={2} d={3:0.00}",
            hitObject.Name, hitObject.Tag, root?.GameObject.Name ?? "NULL", hit.Distance));
        if (root == null || !PassesTags(root))
        {
            Hide();
            Clear();
            return;
        }
        // The door's own component wins over one on a child; the same holds for the sound and the
        // door component.
        var animator = root.GameObject.GetComponent<Animator>() ?? root.GameObject.GetComponentInChildren<Animator>();
        _currentSfx = root.GameObject.GetComponent<DoorSfx>() ?? root.GameObject.GetComponentInChildren<DoorSfx>();
        _currentDoor = root.GameObject.GetComponent<DoorInteractable>() ?? root.GameObject.GetComponentInChildren<DoorInteractable>();
        // Reset on each pass, so a refusal for the previous door does not carry over. A door
        // without any network view stays usable by everyone.
        _canInteractThisFrame = true;
        _currentOwningPV = OwningView(root);
        if (requireOwnerToInteract && _currentOwningPV != null) _canInteractThisFrame = _currentOwningPV.IsMine;

        if (_canInteractThisFrame)
        {
            LogOnce("ANIM=" + (animator?.GameObject.Name ?? "YOK") + " | SFX=" + (_currentSfx?.GameObject.Name ?? "YOK") + " | DOOR=" + (_currentDoor?.GameObject.Name ?? "YOK")
                + string.Format(System.Globalization.CultureInfo.InvariantCulture, " | PV={0}/mine={1}", _currentOwningPV?.ViewId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none", _currentOwningPV == null || _currentOwningPV.IsMine ? "true" : "false"));
            if (animator == null)
            {
                Hide();
                Clear();
                return;
            }
            MakeCurrent(animator);
            // Between the two distances the button keeps what it shows.
            if (_uiVisible && hit.Distance > hideButtonDistance) Hide();
            else if (!_uiVisible && hit.Distance <= showButtonDistance) Show();
            return;
        }
        if (animator == null)
        {
            Hide();
            Clear();
            return;
        }
        // A door of someone else's car still becomes current, so CurrentAnimator and the label
        // follow it, but the button stays hidden and OnPress refuses.
        MakeCurrent(animator);
        Hide();
        LogOnce("Not owner -> no interact");
    }

    bool Inside(Transform t) => ignoreRoot != null && t.IsChildOf(ignoreRoot);

    static bool HasTag(GameObject go, string[] tags) => Array.IndexOf(tags, go.Tag) >= 0;

    // The hit car's doors, gathered again only when the car, what is ignored, the door tags or the world's objects,
    // components, tags or parents changed.
    Transform? _searchedCar, _searchedIgnore;
    /// <summary>
    /// Compared by reference: assigning a new array to allowedTags triggers a new search, while
    /// changing an element in place does not.
    /// </summary>
    string[]? _searchedTags;
    (Transform door, Collider? collider)[] _carDoors = [];
    long _carVersion = -1;

    (Transform door, Collider? collider)[] DoorsOf(Transform car)
    {
        if (car == _searchedCar && World.HierarchyVersion == _carVersion && ignoreRoot == _searchedIgnore && allowedTags == _searchedTags)
            return _carDoors;
        var doors = new List<(Transform, Collider?)>();
        foreach (var t in car.GetComponentsInChildren<Transform>(true))
        {
            if (Inside(t)) continue;
            var go = t.GameObject;
            // With door tags set only tagged objects count, so a wiper's animator near the hit never stands in for a door.
            bool candidate = allowedTags.Length > 0 ? HasTag(go, allowedTags) : go.GetComponent<Animator>() != null || go.GetComponent<DoorInteractable>() != null;
            if (candidate) doors.Add((t, go.GetComponent<Collider>()));
        }
        (_carDoors, _searchedCar, _searchedIgnore, _searchedTags, _carVersion) = (doors.ToArray(), car, ignoreRoot, allowedTags, World.HierarchyVersion);
        return _carDoors;
    }

    /// <summary>The door being looked at: up from the hit, else the nearest door of the car that was hit.</summary>
    Transform? DoorRoot(Transform hit, Vector3 point)
    {
        // The nearest object upwards with an Animator or a door tag wins. An Animator alone is
        // enough here, but PassesTags then turns it down if tags are set and none is found on it
        // or above it.
        for (var t = hit; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Animator>() != null || (allowedTags.Length > 0 && HasTag(t.GameObject, allowedTags))) return t;
            if (t == ignoreRoot) break;
        }
        Transform? car = null;
        // Reached when the hit part, such as a body panel, has no door above it. Without a tagged
        // vehicle above the hit there is no door to offer.
        for (var t = hit; t != null; t = t.Parent)
            if (HasTag(t.GameObject, vehicleRootTags)) { car = t; break; }
        if (car == null) return null;
        Transform? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var (t, col) in DoorsOf(car))
        {
            // Both measures are squared distances, so they can be compared: a collider's bounds
            // 0.5 away give 0.25 and beat a pivot 0.6 away with 0.36. A point inside the bounds
            // gives 0, and on a tie the earlier door stays.
            float d = col != null ? col.Bounds.SqrDistance(point) : Vector3.DistanceSquared(t.Position, point);
            if (d < bestD)
            {
                bestD = d;
                best = t;
            }
        }
        return best;
    }

    /// <summary>
    /// Accepts the tag on the door or on any parent, so an animator below a tagged object passes.
    /// An empty tag list lets everything through.
    /// </summary>
    bool PassesTags(Transform root)
    {
        if (allowedTags.Length == 0) return true;
        for (var t = root; t != null; t = t.Parent)
        {
            if (HasTag(t.GameObject, allowedTags)) return true;
            if (t == ignoreRoot) break;
        }
        return false;
    }

    /// <summary>
    /// Asks the nearest vehicle-tagged parent first, so a door with a view of its own is still
    /// judged by the car's owner. If that parent yields no view, the climb stops and the door
    /// itself is asked.
    /// </summary>
    NetworkView? OwningView(Transform root)
    {
        if (preferVehicleTaggedRootForOwnership && vehicleRootTags.Length > 0)
            for (var t = root; t != null; t = t.Parent)
                if (HasTag(t.GameObject, vehicleRootTags))
                {
                    if (LocalAuthority.FindView(t.GameObject) is { } v) return v;
                    break;
                }
        return LocalAuthority.FindView(root.GameObject);
    }

    void MakeCurrent(Animator animator)
    {
        _currentAnimator = animator;
        // A new animator starts as closed, while a known one keeps its state. RefreshState may
        // then correct it, and the label has to come last because it reads the result.
        _animOpen.TryAdd(animator.GetInstanceID(), false);
        RefreshState();
        RefreshLabel();
    }

    bool CurrentOpen => _currentAnimator != null && _animOpen.TryGetValue(_currentAnimator.GetInstanceID(), out var o) && o;

    /// <summary>
    /// The DoorInteractable is the first authority, then the first matching animator bool. With
    /// neither, the value stored by the last press stands, which is how doors driven by triggers
    /// keep toggling.
    /// </summary>
    void RefreshState()
    {
        if (_currentAnimator == null) return;
        int id = _currentAnimator.GetInstanceID();
        if (_currentDoor != null)
        {
            _currentDoor.SyncFromAnimatorIfPossible();
            _animOpen[id] = _currentDoor.GetState();
            return;
        }
        var parameters = _currentAnimator.Controller?.Parameters;
        if (parameters == null) return;
        foreach (var name in OpenBools)
            if (parameters.Exists(p => p.Name == name && p.Type == AnimatorControllerParameterType.Bool))
            {
                _animOpen[id] = _currentAnimator.GetBool(name);
                return;
            }
    }

    void RefreshLabel()
    {
        // The label names what a press would do, not the present state: an open door shows
        // closeText.
        var text = _currentAnimator != null && CurrentOpen ? closeText : openText;
        if (interactTMP != null) interactTMP.Text = text;
        if (interactText != null) interactText.Text = text;
    }

    /// <summary>
    /// Runs from the button's click, on the target the last Update left. There are four ways to
    /// move a door: its DoorInteractable, the car's door call, an animator trigger, or a cross-fade
    /// to a named state.
    /// </summary>
    public void OnPress()
    {
        if (_currentAnimator == null) return;
        if (!_canInteractThisFrame)
        {
            Log("IGNORED: not owner");
            return;
        }
        var animator = _currentAnimator;
        int id = animator.GetInstanceID();
        bool nowOpen;
        if (_currentDoor != null)
        {
            _currentDoor.SetState(!_currentDoor.GetState(), true);
            // Read back rather than assumed, so sound, label and stored state follow what the
            // component reports after the change.
            nowOpen = _currentDoor.GetState();
            _animOpen[id] = nowOpen;
            if (nowOpen) _currentSfx?.PlayOpen(); else _currentSfx?.PlayClose();
        }
        else
        {
            // The state before the press; trigger, animation state and sound below are all chosen
            // from it, so an open door gets the closing ones.
            bool open = CurrentOpen;
            nowOpen = !open;
            // A car whose doors are animator bools set by call: the call is the way the room hears of it.
            if (_currentOwningPV?.GameObject.GetComponent<NetVehicleController_Net>() is { } byCall && byCall.IndexOf(animator) is >= 0 and var door)
                byCall.SetDoorState(door, nowOpen);
            else if (HasTrigger(animator, openTrigger) || HasTrigger(animator, closeTrigger))
            {
                var trigger = open ? closeTrigger : openTrigger;
                if (!string.IsNullOrEmpty(trigger)) animator.SetTrigger(trigger);
            }
            else
            {
                var state = open ? closeStateName : openStateName;
                if (!string.IsNullOrEmpty(state)) animator.CrossFadeInFixedTime(state, 0.1f);
            }
            if (open) _currentSfx?.PlayClose(); else _currentSfx?.PlayOpen();
            // Stored so that the next press goes the other way even when the animator offers
            // nothing to read.
            _animOpen[id] = nowOpen;
        }
        RefreshLabel();
        Log("BUTTON -> " + (nowOpen ? "OPEN" : "CLOSE") + " (anim=" + animator.GameObject.Name + ")");
    }

    /// <summary>
    /// An empty name or a missing controller counts as no trigger; the comparison with true turns
    /// the null result into false.
    /// </summary>
    static bool HasTrigger(Animator a, string name) =>
        !string.IsNullOrEmpty(name) && a.Controller?.Parameters.Exists(p => p.Name == name && p.Type == AnimatorControllerParameterType.Trigger) == true;

    void Show()
    {
        if (_uiVisible) return;
        _uiVisible = true;
        interactButton?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Update calls this on every frame without a usable door, so the guard limits SetActive to
    /// real changes.
    /// </summary>
    void Hide()
    {
        if (!_uiVisible) return;
        _uiVisible = false;
        interactButton?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Leaves _animOpen alone, so a door looked at again keeps its state. _canInteractThisFrame may
    /// stay stale, since OnPress checks the animator first.
    /// </summary>
    void Clear()
    {
        _currentAnimator = null;
        _currentSfx = null;
        _currentDoor = null;
        _currentOwningPV = null;
    }

    /// <summary>
    /// Compares with the last line given to this method; lines written straight through Log do not
    /// count.
    /// </summary>
    void LogOnce(string line)
    {
        if (line == _lastOnce) return;
        _lastOnce = line;
        Log(line);
    }

    /// <summary>
    /// Drops the oldest lines beyond debugMaxLines. The list is kept for LogLines even when there
    /// is no label to show it.
    /// </summary>
    void Log(string line)
    {
        _log.Add(line);
        while (_log.Count > debugMaxLines) _log.RemoveAt(0);
        if (debugTMP == null && debugText == null) return;
        var text = string.Join("\n", _log);
        if (debugTMP != null) debugTMP.Text = text;
        if (debugText != null) debugText.Text = text;
    }
}
