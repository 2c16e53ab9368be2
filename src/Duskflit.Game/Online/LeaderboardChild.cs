using System.Globalization;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>One leaderboard row: place, name, score and picture; places 1 to 3 get their box and badge colour.</summary>
public sealed class LeaderboardChild : Behaviour
{
    public Image? PictureImage;
    public Text? NameText;
    public Text? ScoreText;
    public Image? Rankimage;
    public Color Gold;
    public Color Silver;
    public Color Bronze;
    public Text? RankText;
    public Image[] userPositionBox = new Image[0];
    /// <summary>Shown on the logged-in player's own row.</summary>
    public GameObject? ownRowMark;

    public void SetOwnRow(bool own) => ownRowMark?.SetActive(own);

    /// <summary>Shown on a row whose score a verified run backs.</summary>
    public GameObject? verifiedMark;

    public void SetVerified(bool verified) => verifiedMark?.SetActive(verified);

    public void SetUserPicture(Sprite userPicture)
    {
        if (PictureImage != null) PictureImage.Sprite = userPicture;
    }

    public void SetUserName(string? userName)
    {
        if (NameText != null) NameText.Value = userName ?? "";
    }

    public void SetUserScore(int userScore)
    {
        if (ScoreText != null) ScoreText.Value = userScore.ToString(CultureInfo.InvariantCulture);
    }

    public void SetUserRank(int userRank)
    {
        if (RankText != null) RankText.Value = userRank.ToString(CultureInfo.InvariantCulture);
        (int box, Color colour) = userRank switch
        {
            1 => (0, Gold),
            2 => (1, Silver),
            3 => (2, Bronze),
            _ => (-1, default),
        };
        // Places outside 1 to 3 show their number and nothing more: the boxes and the badge colour
        // stay as they were set up.
        if (box < 0) return;
        if (box < userPositionBox.Length) userPositionBox[box]?.GameObject.SetActive(true);
        if (Rankimage != null) Rankimage.Color = colour;
    }
}
