/*
 * Checks the toast popup from request to disappearance on a headless runtime whose clock the tests
 * move on by frames or seconds. xUnit builds a new instance for each test case and disposes it
 * afterwards, so no toast carries over between cases. ShowToast asks the manager for a toast and
 * steps the host until it has loaded; the tests then read its text, its box and its animation flag
 * at chosen times.
 */
using Zembrook.Engine;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Screens;

public sealed class ToastTests : IDisposable
{
    private readonly FoundationWorld _world = new();
    /// <summary>
    /// Field initialisers run in text order, so the runtime exists before the manager is created.
    /// </summary>
    private readonly PopUpManager _manager = PopUpManager.Create();

    public void Dispose() => _world.Dispose();

    private ToastPopUp ShowToast(object data)
    {
        var task = _manager.ShowAsync<ToastPopUp>(data);
        _world.Host.RunUntil(() => task.IsCompleted, 30);
        return task.Result!;
    }

    [Theory]
    [InlineData(7, "Unlock at level 7", 1.0)]
    [InlineData("Not enough gems", "Not enough gems", 2.5)]
    public void A_toast_shows_its_text_rises_fades_and_goes(object data, string expected, double seconds)
    {
        var toast = ShowToast(data);
        Assert.Equal(expected, toast.MessageText!.Value);
        Assert.True(toast.ToastBox!.ActiveSelf);
        Assert.Empty(_manager.ActivePopUps); // toasts are never stacked
        // Both sides of the end are probed: a toast of 2.5 seconds must still animate at 2.3 and
        // be gone at 2.7.
        _world.Host.RunSeconds(seconds - 0.2);
        Assert.True(toast.IsAnimating);
        _world.Host.RunSeconds(0.4);
        Assert.False(toast.IsAnimating);
        Assert.False(toast.ToastBox.ActiveSelf);
    }

    public static TheoryData<string> Messages()
    {
        var all = new TheoryData<string>();
        foreach (var m in DailyLoginPopUp.ComebackToastMessages) all.Add(m);
        all.Add(ShopPopUp.NotEnoughGems);
        all.Add(SkinPopUp.SpecialLockedText);
        all.Add(SkinPopUp.ClassicLockedText);
        all.Add(Zembrook.Monetisation.AdManager.NoAdToast);
        return all;
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_toasts_message_fits_inside_its_box(string message)
    {
        var toast = ShowToast(message);
        _world.Host.RunFrames(1);
        var box = toast.ToastBox!.GetComponent<Zembrook.Engine.Ui.RectTransform>()!.ScreenBounds;
        var ink = toast.MessageText!.InkScreenBounds!.Value;
        Assert.True(ink.XMin >= box.XMin + 10 && ink.XMax <= box.XMax - 10 && ink.YMin >= box.YMin && ink.YMax <= box.YMax,
            $"\"{message}\" is drawn over {ink}, its box is {box}");
        Assert.True(toast.MessageText.ResolvedSize >= 30f);
    }

    /// <summary>
    /// The second request comes 0.5 seconds into a 2.5-second toast and leaves its text alone. At
    /// 3.0 seconds the first is over, and the third request writes its text into the same instance.
    /// </summary>
    [Fact]
    public void A_toast_requested_while_another_animates_is_dropped()
    {
        var toast = ShowToast("first");
        _world.Host.RunSeconds(0.5);
        ShowToast("second");
        Assert.Equal("first", toast.MessageText!.Value);
        _world.Host.RunSeconds(2.5);
        ShowToast("third");
        Assert.Equal("third", toast.MessageText.Value);
    }

    /// <summary>
    /// An int and a string are the handled kinds of data; a float matches neither, so the box stays
    /// off.
    /// </summary>
    [Fact]
    public void A_toast_of_anything_else_shows_nothing()
    {
        var toast = ShowToast(3.5f);
        Assert.False(toast.IsAnimating);
        Assert.False(toast.ToastBox!.ActiveSelf);
    }
}
