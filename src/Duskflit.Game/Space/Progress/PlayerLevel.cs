using Duskflit.Engine;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Space;

/// <summary>
/// The pilot-level display: turns the experience in the player record into a level (a thousand points a level),
/// with a progress bar through the current level and the player's nickname.
/// </summary>
public sealed class PlayerLevel : Behaviour
{
    private const int ExpPerLevel = 1000;
    private const float RefreshSeconds = 1f;

    public static PlayerLevel? instance;

    public int Level;
    public int PlayerExp;
    public Slider? LevelSlider;
    public Text? LevelText;
    public Text? PlayerNameText;

    private readonly NumberLabel levelNumber = new(last: 99);

    public override void Start()
    {
        instance = this;
        // Seeds only missing keys, so stored progress survives a new start.
        if (!PlayerRecord.HasKey("PlayerLevel")) PlayerRecord.SetInt("PlayerLevel", 0);
        if (!PlayerRecord.HasKey("PlayerExp")) PlayerRecord.SetInt("PlayerExp", 0);
        InvokeRepeating(nameof(CalculateLevel), 0f, RefreshSeconds);
    }

    public override void Update()
    {
        if (Input.GetKey(Key.L)) AddExp(100);
        if (PlayerNameText != null) PlayerNameText.Value = PlayerRecord.GetString("nickname");
    }

    public override void OnDestroy()
    {
        // A newer display may have taken the slot; it must stay registered.
        if (instance == this) instance = null;
    }

    public void AddExp(int x)
    {
        PlayerRecord.SetInt("PlayerExp", GameMath.SaturatingAdd(PlayerRecord.GetInt("PlayerExp"), x));
        CalculateLevel();
    }

    public void CalculateLevel()
    {
        Level = PlayerRecord.GetInt("PlayerLevel");
        PlayerExp = PlayerRecord.GetInt("PlayerExp");
        if (LevelText == null || LevelSlider == null) return;
        Level = PlayerExp < 0 ? 0 : PlayerExp / ExpPerLevel + 1;
        LevelText.Value = levelNumber.TextOf(Level);
        // in long: at the top of the int range the level's last point lies beyond it
        LevelSlider.MinValue = (long)Level * ExpPerLevel - ExpPerLevel;
        LevelSlider.MaxValue = (long)Level * ExpPerLevel;
        LevelSlider.Value = PlayerExp;
    }
}
