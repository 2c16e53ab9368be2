using System;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>The round's score label and the ship's health bar, shared by the round and the ship.</summary>
[Serializable]
public sealed class PlayerStats
{
    public int score;
    public Text? playerScore;
    public Slider? healthSlider;
}
