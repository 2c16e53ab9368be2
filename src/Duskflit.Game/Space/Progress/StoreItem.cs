using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// One entry of the ship store: a buy button with the price while the ship is not owned, then a select button
/// that reads "Selected" on the chosen ship and "Select" on the others.
/// </summary>
public sealed class StoreItem : Behaviour
{
    private static readonly Color SelectedGreen = new(0f, 1f, 0f, 1f);
    private static readonly Color SelectYellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    public int CraftIndex;
    public string ItemID = "";
    public string ItemPrice = "";
    public bool IsUnlocked;
    public Text? ButtonText;
    public Text? BuyButtonText;
    public GameObject? BuyButton;
    public GameObject? SelectButton;

    public override void Start()
    {
        if (IsUnlocked) PlayerRecord.SetInt(ItemID, 1);
    }

    public override void Update()
    {
        if (BuyButtonText != null) BuyButtonText.Value = ItemPrice;
        if (PlayerRecord.GetInt(ItemID) != 1)
        {
            SelectButton?.SetActive(false);
            BuyButton?.SetActive(true);
            return;
        }
        BuyButton?.SetActive(false);
        if (ButtonText != null)
        {
            bool chosen = PlayerRecord.GetInt("selectedship") == CraftIndex;
            ButtonText.Value = chosen ? "Selected" : "Select";
            ButtonText.Color = chosen ? SelectedGreen : SelectYellow;
        }
        SelectButton?.SetActive(true);
    }

    public void Buy_Ship() => PlayerRecord.SetInt(ItemID, 1);

    public void SelectShip() => PlayerRecord.SetInt("selectedship", CraftIndex);
}
