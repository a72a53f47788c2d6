/*
 * Exercises PopUpManager from outside: loading, reuse, stacking, hiding, release, the banner strip
 * and the pointer block, along with the confirm and loading popups. The constructor registers two
 * small popup types, creates the manager and starts the services, and Dispose takes the types out
 * again. Tests start a ShowAsync task, drive the headless host with Await until it completes, and
 * call Settle to let an animation end. What changes at once, such as the active list, is checked
 * before Settle, and what waits for the animation after it.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Screens;

/// <summary>A plain stacked popup with a full-screen backdrop; counts its hooks.</summary>
public sealed class TestPopUp : PopUpBase
{
    /// <summary>
    /// Initialized should stay at 1 for the life of an instance, while Shown and Hidden rise with
    /// each completed show and hide. That difference lets tests tell a reused popup from one loaded
    /// again.
    /// </summary>
    public int Initialized, Shown, Hidden;
    public object? LastData;
    public override void Initialize() => Initialized++;
    public override void OnShown(object? data) { Shown++; LastData = data; }
    public override void OnHidden() => Hidden++;

    public static void Build(GameObject root)
    {
        var card = PopupLayout.Dialog(root, new Vector2(800, 600), "Test");
        // Content is the part the show animation scales, so it must be the card and not the root,
        // which also carries the backdrop.
        root.AddComponent<TestPopUp>().Content = card.Transform;
    }
}

/// <summary>
/// A second type, needed wherever two different popups must be stacked or loaded side by side.
/// </summary>
public sealed class OtherPopUp : PopUpBase
{
    public override void Initialize() { }
    public static void Build(GameObject root) => root.AddComponent<OtherPopUp>().Content = PopupLayout.Dialog(root, new Vector2(600, 400), "Other").Transform;
}

/// <summary>
/// Deliberately has no builder in the catalogue, so that showing it takes the failed load path.
/// </summary>
public sealed class UnregisteredPopUp : PopUpBase { public override void Initialize() { } }

public sealed class PopUpTests : IDisposable
{
    private readonly FoundationWorld _world = new();
    private readonly PopUpManager _manager;

    /// <summary>
    /// The builders are registered first so that either type can be loaded from the start. xUnit
    /// creates a new instance of this class for each test, so each one gets its own world and
    /// manager.
    /// </summary>
    public PopUpTests()
    {
        PopupCatalogue.Register<TestPopUp>(TestPopUp.Build);
        PopupCatalogue.Register<OtherPopUp>(OtherPopUp.Build);
        _manager = PopUpManager.Create();
        _world.StartServices();
        _world.StartFacade();
        _world.Host.Step();
    }

    /// <summary>
    /// The catalogue is static and outlives the test, so both types are removed by their type name,
    /// the key they are stored under.
    /// </summary>
    public void Dispose()
    {
        PopupCatalogue.Unregister(nameof(TestPopUp));
        PopupCatalogue.Unregister(nameof(OtherPopUp));
        _world.Dispose();
    }

    private HeadlessHost Host => _world.Host;

    /// <summary>
    /// Runs host frames until the task is done and only then reads Result, which would otherwise
    /// block the very thread that drives the host. A failed task throws here, wrapped in an
    /// AggregateException.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Host.RunUntil(() => task.IsCompleted, 30, "popup task");
        return task.Result;
    }

    /// <summary>
    /// Covers one full show or hide animation, with 0.1 seconds to spare.
    /// </summary>
    private void Settle() => Host.RunSeconds(PopUpBase.AnimationSeconds + 0.1);

    private int EventCount(string name) => _world.Recorder.Events(name).Count();

    [Fact]
    public void Show_hide_and_show_again_reuse_one_instance_and_report_each_change()
    {
        var popup = Await(_manager.ShowAsync<TestPopUp>("first"))!;
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal([popup], _manager.ActivePopUps);
        Settle();
        Assert.Equal(Vector3.One, popup.Content!.LocalScale);

        _manager.Hide<TestPopUp>();
        // The popup leaves the active list as soon as Hide is called; its object is switched off
        // and OnHidden runs only when the animation has ended.
        Assert.Empty(_manager.ActivePopUps);
        Settle();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(1, popup.Hidden);

        var again = Await(_manager.ShowAsync<TestPopUp>("second"))!;
        Assert.Same(popup, again);
        Assert.Equal(1, popup.Initialized);
        Assert.Equal(2, popup.Shown);
        Assert.Equal("second", popup.LastData);
        Assert.Equal(2, EventCount("TestPopUp_show"));
        Assert.Equal(1, EventCount("TestPopUp_close"));
        // Inactive copies are included, so a duplicate left hidden under the manager would be
        // found too.
        Assert.Single(_manager.GetComponentsInChildren<TestPopUp>(includeInactive: true));
    }

    [Fact]
    public void A_released_popup_is_loaded_afresh_and_its_old_copy_is_left_to_its_owner()
    {
        var first = Await(_manager.ShowAsync<TestPopUp>(null))!;
        _manager.Hide<TestPopUp>();
        Settle();
        // Release makes the manager forget the instance without destroying it. The next show
        // therefore builds a new one, with its own Initialized count of 1.
        _manager.Release<TestPopUp>();
        Assert.Null(_manager.GetPopUp<TestPopUp>());
        Assert.True(first.IsAlive);

        var second = Await(_manager.ShowAsync<TestPopUp>(null))!;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Initialized);
        Assert.Same(second, _manager.GetPopUp<TestPopUp>());
        _manager.Release<OtherPopUp>(); // never loaded: nothing to do
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_banner_strip_shows_with_the_banner_and_covers_its_height_plus_padding(bool show)
    {
        _manager.ToggleBannerOverlay(show);
        Assert.Equal(show, _manager.BannerGroup!.ActiveSelf);
        // no banner configured: only the padding
        Assert.Equal(22f, _manager.BannerOverlay!.SizeDelta.Y);
    }

    [Fact]
    public void While_the_banner_strip_shows_lifted_rectangles_ride_above_it_and_come_down_when_it_hides()
    {
        Screen.Set(540, 960); // half the reference size: a strip of 22 units is 11 pixels
        var canvas = UiKit.CreateCanvas("Screen", 10);
        // Anchored to the bottom edge, with its lower side 10 units up, inside the 22 units the
        // strip will take. The second rectangle starts at 600, well clear of it.
        var button = UiKit.Node("Button", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 10));
        var high = UiKit.Node("High", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 600));
        var liftHigh = AboveBanner.Attach(high);
        var area = UiKit.Node("Area", canvas.Transform);
        area.Stretch();
        var liftButton = AboveBanner.Attach(button);
        var liftArea = AboveBanner.Attach(area);
        // The manager's own popup container must make room as well, though this test attaches
        // nothing to it.
        var popupArea = _manager.PopUpContainer!.GetComponent<RectTransform>()!;

        _manager.ToggleBannerOverlay(true);
        // Lifts are applied during a frame, so one step is needed after each toggle before
        // positions are read.
        Host.Step();
        Assert.Equal(11f, BannerRoom.Pixels, 3);
        // the button moves whole, just far enough for its bottom (10 units up) to clear the strip
        Assert.Equal((22f, new Vector2(300, 100)), (button.AnchoredPosition.Y, button.Size));
        // The button rose by 12 units, from 10 to 22, not by the strip's full height. Its bottom
        // is now at 22 * 0.5 = 11 pixels, just where the strip ends.
        Assert.Equal(11f, button.ScreenBounds.YMin, 3);
        Assert.Equal((22f, 1920f - 22f), (area.OffsetMin.Y, area.Size.Y)); // gives up its bottom
        Assert.Equal(22f, popupArea.OffsetMin.Y);
        Assert.Equal((0f, 600f), (liftHigh.Lift, high.AnchoredPosition.Y)); // already clear: stays

        _manager.ToggleBannerOverlay(false);
        Host.Step();
        Assert.Equal((0f, 0f, 0f), (BannerRoom.Pixels, liftButton.Lift, liftArea.Lift));
        // Everything returns to its own starting offset, 10 for the button and 0 for the stretched
        // areas, so repeated toggles do not add up.
        Assert.Equal((10f, 0f, 0f), (button.AnchoredPosition.Y, area.OffsetMin.Y, popupArea.OffsetMin.Y));
    }

    /// <summary>
    /// Units are pixels divided by the canvas scale: 150 / 0.5 = 300. A zero scale would make that
    /// infinite and NaN would spread into the layout, so such input gives 0 instead.
    /// </summary>
    [Theory]
    [InlineData(150f, 0.5f, 300f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(150f, 0f, 0f)] // a canvas without a scale yet
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(150f, float.PositiveInfinity, 0f)]
    public void Banner_pixels_turn_into_canvas_units_and_nonsense_into_no_lift(float pixels, float scale, float units)
        => Assert.Equal(units, AboveBanner.UnitsFor(pixels, scale));

    /// <summary>
    /// The flag is static and can be cleared in two ways, through the instance and through
    /// ResetStatic, so it is raised again in between to test each by itself.
    /// </summary>
    [Fact]
    public void Resetting_the_auto_show_lets_home_run_its_popups_again()
    {
        PopUpManager.IsCheckedAutoShowOnHome = true;
        _manager.ResetAutoShow();
        Assert.False(PopUpManager.IsCheckedAutoShowOnHome);
        PopUpManager.IsCheckedAutoShowOnHome = true;
        PopUpManager.ResetStatic();
        Assert.False(PopUpManager.IsCheckedAutoShowOnHome);
    }

    [Fact]
    public void Popups_animate_while_the_game_is_paused()
    {
        // Settle advances the host's time, but with a scale of 0 game time stands still, so the
        // popup can finish only on unscaled time.
        Time.TimeScale = 0f;
        var popup = Await(_manager.ShowAsync<TestPopUp>())!;
        Settle();
        Assert.Equal(Vector3.One, popup.Content!.LocalScale);
        popup.Hide();
        Settle();
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hide_all_closes_the_stack_newest_first_and_leaves_the_toast_running()
    {
        var a = Await(_manager.ShowAsync<TestPopUp>())!;
        var b = Await(_manager.ShowAsync<OtherPopUp>())!;
        var toast = Await(_manager.ShowAsync<ToastPopUp>("hello"))!;
        // The toast is showing too, yet it is not part of the stack. That is why HideAll leaves it
        // running and the list holds just two popups, the oldest first.
        Assert.Equal([a, b], _manager.ActivePopUps.Cast<PopUpBase>());
        // A later sibling is drawn on top, so the newer popup must have the higher index.
        Assert.True(a.Transform.SiblingIndex < b.Transform.SiblingIndex);

        _manager.HideAll();
        Assert.Empty(_manager.ActivePopUps);
        Assert.True(toast.IsAnimating);
        Settle();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(toast.ToastBox!.ActiveSelf);
    }

    [Fact]
    public void Showing_during_the_hide_cancels_it_and_keeps_the_callback_for_the_next_hide()
    {
        var popup = Await(_manager.ShowAsync<TestPopUp>())!;
        Settle();
        int callbacks = 0;
        popup.OnHiddenCallback = () => callbacks++;
        popup.Hide();
        popup.Hide(); // a second hide during the animation does nothing
        Host.RunFrames(3);
        // Three frames into the hide, the animation is still under way, so this show takes the
        // popup back before OnHidden or the callback could run.
        Await(_manager.ShowAsync<TestPopUp>());
        Settle();
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(0, popup.Hidden);
        Assert.Equal(0, callbacks);
        // The close event is reported when a hide begins, not when it ends: it counts 1 even
        // though this hide was cancelled, and the ignored second call added nothing.
        Assert.Equal(1, EventCount("TestPopUp_close"));

        popup.Hide();
        Settle();
        Assert.Equal(1, popup.Hidden);
        Assert.Equal(1, callbacks);
        // The callback serves one completed hide and is then cleared, so it cannot fire again for
        // a later show of the same instance.
        Assert.Null(popup.OnHiddenCallback);
    }

    [Fact]
    public void Concurrent_requests_for_one_popup_share_one_load()
    {
        // None of the three calls is awaited before the next is made, so they overlap. The two for
        // the same type must end in one instance and one list entry, which leaves 2 active popups
        // from 3 requests.
        var first = _manager.ShowAsync<TestPopUp>("a");
        var second = _manager.ShowAsync<TestPopUp>("b");
        var other = _manager.ShowAsync<OtherPopUp>(); // requested while the first still loads
        var a = Await(first);
        var b = Await(second);
        Await(other);
        Assert.Same(a, b);
        Assert.Single(_manager.GetComponentsInChildren<TestPopUp>(includeInactive: true));
        Assert.Equal(1, a!.Initialized);
        Assert.Equal(2, _manager.ActivePopUps.Count);
        Assert.NotNull(_manager.GetPopUp<OtherPopUp>());
    }

    [Fact]
    public void Unknown_popups_log_and_show_nothing_and_queries_never_load()
    {
        Assert.Null(_manager.GetPopUp<TestPopUp>());
        Assert.False(_manager.IsActive<TestPopUp>());
        _manager.Hide<TestPopUp>();
        // Leaves time for a load to finish, in case one of the calls above had wrongly started it.
        Host.RunFrames(3);
        Assert.Null(_manager.GetPopUp<TestPopUp>());

        // A failed load ends the task with null instead of an exception, which Await would have
        // thrown on.
        var missing = Await(_manager.ShowAsync<UnregisteredPopUp>());
        Assert.Null(missing);
        // Only the start of the message is matched; the reason after the colon is left open.
        Assert.True(_world.Log.Contains("Failed to load popup 'UnregisteredPopUp': ", LogLevel.Error));
        Assert.Empty(_manager.ActivePopUps);
    }

    [Fact]
    public void An_open_popup_blocks_the_pointer_from_what_lies_beneath()
    {
        var sceneCanvas = UiKit.CreateCanvas("Scene", sortOrder: 0);
        int clicks = 0;
        var button = UiKit.TextButton("Play", sceneCanvas.Transform, "Play", new Vector2(400, 200), Color.Green);
        button.OnClick.AddListener(() => clicks++);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Host.Step();
        // Shows first that the pointer does reach the button, so that the later miss can only come
        // from the popup.
        Assert.Same(button.GameObject, UiSystem.Current.RaycastNow(centre)?.GameObject);

        var popup = Await(_manager.ShowAsync<TestPopUp>())!;
        Settle();
        var hit = UiSystem.Current.RaycastNow(centre)!;
        // The hit may be any object within the popup, backdrop or card, so its parents are
        // searched for the popup itself.
        Assert.True(hit.Transform.GetComponentInParent<TestPopUp>() == popup, $"the pointer reached {hit.Name}");

        // Press and release fall in separate frames, as a real click would, so the input system
        // sees both.
        Zembrook.Engine.Input.PointerDownAt(centre);
        Host.Step();
        Zembrook.Engine.Input.PointerUpAt(centre);
        Host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Confirm_runs_its_action_once_and_closing_otherwise_cancels_it()
    {
        int confirmed = 0;
        var popup = Await(_manager.ShowAsync<PopupConfirm>(new PopupConfirmData(() => confirmed++, "Sure?")))!;
        Assert.Equal("Sure?", popup.ContentText!.Value);
        popup.ConfirmButton!.Click();
        popup.ConfirmButton.Click(); // a rapid second tap
        Assert.Equal(1, confirmed);
        Settle();

        Await(_manager.ShowAsync<PopupConfirm>(new PopupConfirmData(() => confirmed++, "Again?")));
        // Closing without the button must drop the pending action. The plain text shown next
        // carries no action, so a click there would raise the count only if the old one had
        // survived.
        _manager.HideCurrent();
        Settle();
        Await(_manager.ShowAsync<PopupConfirm>("plain text"));
        Assert.Equal("plain text", popup.ContentText.Value);
        popup.ConfirmButton.Click();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void Loading_popup_hands_its_caller_the_close_and_hides_after_its_delay()
    {
        Action? close = null;
        // The popup takes a callback as its data and calls it with its own close action. The cast
        // is needed because a bare lambda has no type when passed as object.
        var popup = Await(_manager.ShowAsync<LoadingPopUp>((Action<Action>)(c => close = c)))!;
        Assert.NotNull(close);
        close!();
        // Closing is not immediate: the popup is still there after 0.15 seconds and must be gone
        // by 0.4, when both the delay and the hide animation are over.
        Host.RunSeconds(0.15);
        Assert.True(popup.GameObject.ActiveSelf);
        Host.RunSeconds(0.25);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Empty(_manager.ActivePopUps);
    }
}
