using System;
using System.Collections;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// A power-up token: takes one of its types at random, drifts along its own vertical axis and is gone after 20 s,
/// or at once when the ship flies into it (with its pickup effect). It changes nothing on the ship.
/// </summary>
public sealed class PowerUP : Behaviour
{
    private const float LifeSeconds = 20f;

    /// <summary>One kind of token: its identifier, its upgrade-only flag and its picture.</summary>
    [Serializable]
    public sealed class PowerupType
    {
        public string powerUpID = "";
        public bool IsFireUpgradeOnly;
        public Sprite? sprite;
    }

    private static readonly WaitForSeconds LifeWait = new(LifeSeconds);

    public float powerUpFallingSpeed;
    public bool UpgradePowerONLY;
    public string PowerUpID = "";
    public Template? ParticleEffects;
    public PowerupType[] powerups = [];
    public PowerupType? selectedPowerUP;
    public string bombID = "";
    public Sprite? selectedSprite;
    public bool IsUpgradeonly;

    /// <summary>Set for a token whose type was given by <see cref="InitPwerupforMP"/> rather than drawn.</summary>
    private bool typeGiven;

    public override void Start()
    {
        if (typeGiven) return;
        if (powerups.Length > 0) Choose(Rng.Range(0, powerups.Length));
        Destroy(GameObject, LifeSeconds);
    }

    public override void Update() => Transform.Translate(0f, powerUpFallingSpeed * Time.DeltaTime, 0f);

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<projectileActor>() == null) return;
        if (GameManagerSpace._instance != null) GameManagerSpace._instance.pickupsCaught++;
        if (ParticleEffects != null) Instantiate(ParticleEffects, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
    }

    /// <summary>Gives the token the type at the index instead of a random one; no 20 s removal is scheduled.</summary>
    public void InitPwerupforMP(int selectedPowerindex)
    {
        typeGiven = true;
        Choose(selectedPowerindex);
    }

    /// <summary>Waits 20 s of game time and ends.</summary>
    public IEnumerator destroyMPPowerup()
    {
        yield return LifeWait;
    }

    private void Choose(int index)
    {
        var type = powerups[index];
        selectedPowerUP = type;
        bombID = type.powerUpID;
        selectedSprite = type.sprite;
        IsUpgradeonly = type.IsFireUpgradeOnly;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = selectedSprite;
    }
}
