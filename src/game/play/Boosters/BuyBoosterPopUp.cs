using Zembrook.Screens;

namespace Zembrook.Play;

/// <summary>Offers one booster for a price. So far: its argument; the screen comes with the boosters.</summary>
public sealed class BuyBoosterPopUp : PopUpBase
{
    public sealed class Data
    {
        public string BoosterId { get; set; } = "";
        public int Price { get; set; }
        public string CurrencyId { get; set; } = "";
        public Action? OnPurchased { get; set; }
    }

    /// <summary>The offer being shown.</summary>
    public Data? Offer { get; private set; }

    public override void Initialize() { }

    public override void OnShown(object? data) => Offer = data as Data;
}
