using System.Numerics;
using System.Reflection;
using Platform;
using Platform.Input;
using Platform.UI;

namespace Game.Avatars.Walking;

/// <summary>
/// The walking input of the phone: the scene's stick (found by tag, read through its "Horizontal" and "Vertical"
/// members), else the input axes, and the sprint button. One per world, kept across scenes.
/// </summary>
public sealed class MobileInputManager : Behaviour
{
    static readonly PerWorld<MobileInputManager?> _inst = new(() => null);

    public string joystickTag = "Joy";
    public Component? joystickComponent;
    public string horizontalMember = "Horizontal";
    public string verticalMember = "Vertical";
    public bool enableSprint = true;
    public string sprintButton = "Sprint";
    public float findInterval = 0.25f;

    Func<object, float>? _getH, _getV;
    // No virtual-input type exists here, so the input settings' button is read.
    readonly object? _viGetButton = null;
    float _nextFindTime;
    float _h, _v;
    bool _sprint;

    /// <summary>The instance, made (and kept across scenes) on first use.</summary>
    public static MobileInputManager Instance
    {
        get
        {
            var i = _inst.Value;
            if (i != null) return i;
            var go = new GameObject("[MobileInputManager]");
            return go.AddComponent<MobileInputManager>();
        }
    }

    public Vector2 Move => new(_h, _v);
    public bool Sprint => _sprint;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, _inst, persistent: true)) return;
        FindJoystick();
    }

    protected override void OnDestroy() => SingleInstance.Release(this, _inst);

    void FindJoystick()
    {
        _nextFindTime = Time.UnscaledTime + findInterval;
        if (joystickComponent == null)
        {
            if (string.IsNullOrEmpty(joystickTag)) return;
            var go = World.Tags.IsDefined(joystickTag) ? GameObject.FindGameObjectWithTag(joystickTag) : null;
            if (go == null) return;
            // The stick's own script, not the picture that draws it.
            joystickComponent = go.Components.FirstOrDefault(c => c is Behaviour and not Graphic) ?? go.Components.FirstOrDefault();
            if (joystickComponent == null) return;
        }
        _getH = Getter(joystickComponent.GetType(), horizontalMember);
        _getV = Getter(joystickComponent.GetType(), verticalMember);
    }

    /// <summary>A float property (public or not), else a float field, of that name.</summary>
    static Func<object, float>? Getter(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.GetProperty(name, flags) is { CanRead: true } p && p.PropertyType == typeof(float)) return o => Convert.ToSingle(p.GetValue(o));
        if (type.GetField(name, flags) is { } f && f.FieldType == typeof(float)) return o => Convert.ToSingle(f.GetValue(o));
        return null;
    }

    protected override void Update()
    {
        if (joystickComponent == null && Time.UnscaledTime >= _nextFindTime) FindJoystick();
        if (joystickComponent != null && _getH != null && _getV != null)
        {
            try
            {
                _h = Math.Clamp(_getH(joystickComponent), -1f, 1f);
                _v = Math.Clamp(_getV(joystickComponent), -1f, 1f);
            }
            catch (Exception)
            {
                _h = _v = 0f;
            }
        }
        else
        {
            _h = Input.GetAxis("Horizontal");
            _v = Input.GetAxis("Vertical");
        }
        _sprint = enableSprint && _viGetButton == null && InputSystem.For(World).IsDefined(sprintButton) && Input.GetButton(sprintButton);
    }
}
