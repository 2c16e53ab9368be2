using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>When the doctor shows (the twenty-fifth kill), a caption tells the player to go and reach it.</summary>
public sealed class DoctorCall : Behaviour
{
    public const string CaptionState = "reachTheDoctorAnim";

    public GameObject? doctor;
    public Animator? caption;

    private bool called;

    public override void Update()
    {
        if (called || doctor == null || !doctor.ActiveSelf) return;
        called = true;
        caption?.Play(CaptionState);
    }
}
