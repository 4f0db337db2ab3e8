using Platform;
using Platform.UI;

namespace Tessaro.Strideon;

/// <summary>Feeds the touch field's drag of each frame to the walker's camera.</summary>
public sealed class MobileThirdPersonGameManager : Behaviour
{
    public TouchField? fixedTouchField;
    public MobileThirdPersonCamera? mobileThirdPersonCamera;

    protected override void Update()
    {
        if (fixedTouchField == null || mobileThirdPersonCamera == null) return;
        mobileThirdPersonCamera.LookAxis = fixedTouchField.TouchDist;
    }
}
