using Platform;
using Platform.Net;

namespace Game.Avatars.Gender;

/// <summary>The male or female choice with a preview figure: stored at once, published while in a room.</summary>
public sealed class GenderChoicePanel : Behaviour
{
    public GenderMeshControllerNet? previewTarget;
    public GameObject? panelRoot;

    protected override void OnEnable()
    {
        if (previewTarget != null) previewTarget.ForceSetLocal((VG_Gender)VG_GenderPrefs.Load());
    }

    public void SelectMale() => Choose(VG_Gender.Male);
    public void SelectFemale() => Choose(VG_Gender.Female);

    void Choose(VG_Gender g)
    {
        VG_GenderPrefs.Save((int)g);
        if (previewTarget != null) previewTarget.ForceSetLocal(g);
        if (Multiplayer.IsOnline) VG_GenderPrefs.Publish((int)g);
        if (panelRoot != null) panelRoot.SetActive(false);
    }
}
