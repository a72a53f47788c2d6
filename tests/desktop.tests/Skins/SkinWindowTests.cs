using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Screens;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Skins;

/// <summary>The skin screen and skinned holes in the real window, checked by their pixels.</summary>
public sealed class SkinWindowTests
{
    /// <summary>The screen's pixel at a point of the 1080 x 1920 canvas (y up).</summary>
    private static EColor At(Screenshot s, float x, float y) => s[(int)(x * s.Width / 1080f), (int)((1920f - y) * s.Height / 1920f)];

    private static int CountIn(Screenshot s, float x0, float y0, float x1, float y1, Func<EColor, bool> match)
    {
        int n = 0;
        for (float y = y0; y < y1; y += 4f)
            for (float x = x0; x < x1; x += 4f)
                if (match(At(s, x, y))) n++;
        return n;
    }

    private static bool Near(EColor a, EColor b, float tol = 0.08f) => MathF.Abs(a.R - b.R) < tol && MathF.Abs(a.G - b.G) < tol && MathF.Abs(a.B - b.B) < tol;

    private static bool Grey(EColor c) => MathF.Abs(c.R - c.G) < 0.03f && MathF.Abs(c.G - c.B) < 0.03f;

    [Fact]
    public void The_skin_screen_shows_owned_skins_first_the_worn_one_marked_locked_ones_in_grey_and_the_unlock_buttons_on_Classic_only()
    {
        using var w = new TestWindow(fixedFrames: true);
        w.Host.AddPass(new UiDrawPass());
        StartupHooks.ResetStatics();
        Sprites.BuildAll();
        var skins = new GameObject("SkinManager").AddComponent<SkinManager>();
        SkinCatalogue.Fill(skins);
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        foreach (var name in new[] { "Bat", "Zebra" }) UserData.Instance.UnlockSkin(name);
        UserData.Instance.SkinData.EquipSkin("Bat");
        skins.Initialize();
        PopUpManager.Create();
        PopUpManager.Instance!.Show<SkinPopUp>();
        for (int i = 0; i < 200 && PopUpManager.Instance.GetPopUp<SkinPopUp>() is null; i++) w.Step();
        var popup = PopUpManager.Instance.GetPopUp<SkinPopUp>()!;
        w.Step(40);

        Assert.Equal(["Default", "Zebra", "Bat"], popup.SpawnedSlots.Take(3).Select(s => s.SkinData!.name));
        Assert.All(popup.SpawnedSlots.Skip(3), s => Assert.False(s.IsUnlocked));
        var classic = w.Capture("skins-classic");
        // the worn skin's cell (third in the first row) is gold, an owned one light; a locked cell's icon is grey
        Assert.True(Near(At(classic, 840 - 135, 1254 - 300), SkinSlot.SelectedBack), $"worn cell: {At(classic, 840 - 135, 1254 - 300)}");
        Assert.True(Near(At(classic, 196 - 135, 1254 - 300), SkinSlot.UnlockedBack), $"owned cell: {At(classic, 196 - 135, 1254 - 300)}");
        Assert.True(CountIn(classic, 60, 1254 - 382 - 260, 330, 1254 - 382 - 20, c => Grey(c) && c.R > 0.15f && c.R < 0.85f) > 300, "the locked cell's icon is not grey");
        Assert.True(CountIn(classic, 300, 130, 460, 250, c => Near(c, SkinPopUp.AdGreen, 0.12f)) > 100, "no advert unlock button");
        Assert.True(CountIn(classic, 620, 130, 780, 250, c => Near(c, SkinPopUp.CoinGold, 0.12f)) > 100, "no coin unlock button");
        Assert.True(CountIn(classic, 420, 1470, 660, 1710, c => !Near(c, SkinPopUp.Backdrop, 0.05f)) > 1000, "no thumbnail");

        popup.OnSpecialTab();
        w.Step(10);
        var special = w.Capture("skins-special");
        Assert.Equal(4, popup.SpawnedSlots.Count);
        Assert.Equal(14 - 4, popup.PooledSlotCount);
        Assert.Equal(0, CountIn(special, 300, 130, 460, 250, c => Near(c, SkinPopUp.AdGreen, 0.12f)));
        Assert.Equal(0, CountIn(special, 620, 130, 780, 250, c => Near(c, SkinPopUp.CoinGold, 0.12f)));
        Assert.True(CountIn(special, 60, 1254 - 260, 330, 1254 - 20, c => Grey(c) && c.R > 0.15f && c.R < 0.85f) > 300, "the locked special skin is not grey");
    }
}
