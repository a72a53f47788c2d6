namespace Zembrook.Screens;

/// <summary>The soft-currency shop. So far: its argument and the load by key; its screen comes with the shop.</summary>
public sealed class ShopPopUp : PopUpBase
{
    public sealed class Data
    {
        /// <summary>The resource the shop scrolls to when it opens.</summary>
        public string? FocusResourceId { get; set; }
    }

    public override void Initialize() { }

    /// <summary>Scrolls the shop to a resource's section; the shop's sections come with the shop.</summary>
    public System.Collections.IEnumerator ScrollToResourceCo(string resourceId) { yield break; }
}
