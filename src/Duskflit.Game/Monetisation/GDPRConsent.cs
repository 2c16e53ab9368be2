using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// The privacy question, asked once before the menu on a first start. An answer is recorded ("GDPRConsent" = the
/// answer, "GDPR" = 3) and brings up the ad manager. The step sits on top of the menu scene itself, so "the scene
/// after the consent step" is the menu right beneath it: continuing uncovers the menu instead of loading a scene.
/// </summary>
public sealed class GDPRConsent : Behaviour
{
    public const int Answered = 3;

    public Template? adsManager;
    public GameObject? gdprMenu;
    public bool resetAll;

    public override void Start()
    {
        if (resetAll)
        {
            Log.Info("Consent step: erasing the whole player record (resetAll is on).");
            PlayerRecord.DeleteAll();
        }
        InitializationGDPR();
    }

    public void InitializationGDPR()
    {
        if (PlayerRecord.GetInt("GDPR") == Answered)
        {
            if (adsManager != null) GameObject.Instantiate(adsManager);
            ContinueToMenu();
        }
        else
        {
            gdprMenu?.SetActive(true);
        }
    }

    /// <summary>Bound to the consent menu's answer buttons.</summary>
    public void SetGdprConsentValue(int val)
    {
        PlayerRecord.SetInt("GDPRConsent", val);
        PlayerRecord.SetInt("GDPR", Answered);
        InitializationGDPR();
    }

    /// <summary>The step is over: the menu under it takes the screen.</summary>
    private void ContinueToMenu() => gdprMenu?.SetActive(false);
}
