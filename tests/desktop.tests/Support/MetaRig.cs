using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Desktop.Tests.Support;

/// <summary>The managers the result screens and the rewards lean on, in an open test window: resources with their icons, the game's skins, adverts, levels and popups.</summary>
internal static class MetaRig
{
    public static (PopUpManager Popups, SkinManager Skins) Start()
    {
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        new GameObject("GlobalResourceHolder").AddComponent<GlobalResourceHolder>().Resources = ResourceCatalogue.Build();
        var skins = new GameObject("SkinManager").AddComponent<SkinManager>();
        SkinCatalogue.Fill(skins);
        skins.Initialize();
        new GameObject("AdManager").AddComponent<AdManager>();
        new GameObject("LevelController").AddComponent<LevelController>();
        return (PopUpManager.Create(), skins);
    }
}
