/*
 * Drives the booster tutorial popup on a headless host and checks what a player would see and
 * could press. The constructor makes the resource objects and the popup manager, starts the
 * services and the facade, then runs one step, so a test begins with a world ready to show popups.
 * Most tests go through Open, which runs frames until the show task ends, and then alternate
 * clicks with stretches of simulated time. Local and PressOn turn a counter into a popup position
 * and into a raycast hit, so the spotlight, the hand and the input block can be compared with the
 * real row.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation.Debug;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Play.Boosters;

/// <summary>The pre-level booster tutorial through the popup framework, over the row of two free boosters it guides through.</summary>
public sealed class BoosterTutorialPopUpTests : IDisposable
{
    private readonly FoundationWorld _w = new();
    private readonly PopUpManager _popups;

    public BoosterTutorialPopUpTests()
    {
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        new GameObject("GlobalResourceHolder").AddComponent<GlobalResourceHolder>().Resources = ResourceCatalogue.Build();
        _popups = PopUpManager.Create();
        _w.StartServices();
        _w.StartFacade();
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Runs frames until the show task has finished and reads Result only then, so the read can't
    /// block the thread that has to run those frames.
    /// </summary>
    private BoosterTutorialPopUp Open()
    {
        var task = BoosterTutorialPopUp.ShowWithPickerAsync(_popups);
        _w.Host.RunUntil(() => task.IsCompleted, 30, "the tutorial");
        return task.Result!;
    }

    /// <summary>
    /// Gives the counter's position in the popup's own space with depth dropped. Comparing it with
    /// a LocalPosition makes sense only while the spotlight and the hand are placed in that same
    /// space.
    /// </summary>
    private static Vector2 Local(BoosterTutorialPopUp p, Component c)
    {
        var v = p.Transform.InverseTransformPoint(c.Transform.Position);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>What a finger on the counter's middle would press.</summary>
    private static string? PressOn(UIBoosterCounter counter)
    {
        var rect = counter.GetComponent<RectTransform>()!;
        // The canvas position is multiplied by the root canvas's scale factor before the raycast.
        // A null result means nothing was hit, so a NotEqual check on the name passes for a
        // blocked counter whichever object covers it, or none.
        return UiSystem.Current.RaycastNow(rect.CanvasPosition * rect.Canvas!.RootCanvas.ScaleFactor)?.Name;
    }

    [Fact]
    public void The_spotlight_and_the_hand_lead_from_expand_to_add_time_and_the_second_choice_closes_it()
    {
        var popup = Open();
        var expand = popup.ExpandBooster!;
        var addTime = popup.AddTimeBooster!;
        Assert.Equal((ItemId.BoosterExpand, ItemId.BoosterFreezeTime), (expand.ResourceId, addTime.ResourceId));
        Assert.True(_popups.IsActive<BoosterTutorialPopUp>());
        Assert.Contains(popup, _popups.ActivePopUps);
        Assert.Single(_w.Recorder.Events("BoosterTutorialPopUp_show"));

        // the spotlight closes on the expand counter, then its hint grows and the hand points at it
        var highlight = popup._boosterHightlight!.Transform;
        // Frames have already run inside Open, so the scale is somewhere on its way down and a
        // range is checked instead of the exact starting value.
        Assert.InRange(highlight.LocalScale.X, 6f, BoosterTutorialPopUp.OpenHighlightScale); // closing in from wide open
        Assert.False(popup._tutorialHand!.ActiveSelf);
        _w.Host.RunSeconds(1.0);
        Assert.Equal(1f, highlight.LocalScale.X, 3);
        Assert.Equal(Local(popup, expand).X, highlight.LocalPosition.X, 1);
        // Pins the expand counter to the left half of the popup. The mirrored position after the
        // first choice and the reset on closing both build on this sign.
        Assert.True(highlight.LocalPosition.X < 0);
        Assert.True(popup._expandTutorialPanel!.ActiveSelf);
        Assert.Equal(1f, popup._expandTutorialPanel.Transform.LocalScale.X, 3);
        Assert.False(popup._addTimeTutorialPanel!.ActiveSelf);
        Assert.True(popup._tutorialHand.ActiveSelf);
        // The hand may stand beside the counter's centre, so up to 80 units of distance are
        // accepted.
        Assert.InRange(Vector2.Distance(Local(popup, expand), new Vector2(popup._tutorialHand.Transform.LocalPosition.X, popup._tutorialHand.Transform.LocalPosition.Y)), 0f, 80f);
        // only the spotlit counter can be pressed
        Assert.Equal(expand.Name, PressOn(expand));
        Assert.NotEqual(addTime.Name, PressOn(addTime));

        expand.Btn!.Click();
        Assert.Equal(1, popup.Step);
        Assert.True(expand.IsChosen);
        Assert.False(popup._tutorialHand.ActiveSelf);
        Assert.True(popup._overlay!.ActiveSelf, "nothing is pressed while the spotlight moves");
        _w.Host.RunSeconds(1.0);
        // The two counters mirror each other about the popup's centre, so the second spot is the
        // first with its X negated: a counter at -150 would send the spotlight to +150.
        Assert.Equal(-Local(popup, expand).X, highlight.LocalPosition.X, 1);
        Assert.False(popup._expandTutorialPanel.ActiveSelf);
        Assert.True(popup._addTimeTutorialPanel.ActiveSelf);
        Assert.True(popup._tutorialHand.ActiveSelf);
        Assert.InRange(Vector2.Distance(Local(popup, addTime), new Vector2(popup._tutorialHand.Transform.LocalPosition.X, popup._tutorialHand.Transform.LocalPosition.Y)), 0f, 80f);
        Assert.Equal(addTime.Name, PressOn(addTime));
        Assert.NotEqual(expand.Name, PressOn(expand));

        // a tap on the counter already chosen does nothing; the second booster ends the tutorial
        expand.Btn.Click();
        // Steps count choices and not clicks. If a repeated tap on the same counter counted, the
        // tutorial would end with the second booster never chosen.
        Assert.Equal(1, popup.Step);
        addTime.Btn!.Click();
        Assert.True(addTime.IsChosen);
        Assert.Equal(2, popup.Step);
        // Calls the selection handler directly, past the counters, to show that the step stops at
        // 2 even when a further selection gets through.
        popup.OnBoosterSelected();
        Assert.Equal(2, popup.Step); // later steps do nothing
        // Two checks at different moments: after 0.2 seconds the spotlight is caught while growing
        // past 1, and 0.5 seconds later the popup must be inactive with its close event recorded
        // once.
        _w.Host.RunSeconds(0.2);
        Assert.True(highlight.LocalScale.X > 1f, "the spotlight opens wide");
        _w.Host.RunSeconds(0.5);
        Assert.False(_popups.IsActive<BoosterTutorialPopUp>());
        Assert.DoesNotContain(popup, _popups.ActivePopUps);
        Assert.Single(_w.Recorder.Events("BoosterTutorialPopUp_close"));
        Assert.Equal(0, popup.Step);
        Assert.True(highlight.LocalPosition.X < 0, "the spotlight is back on the left for the next showing");
        // The counter must not keep a callback into the popup after closing, because the popup
        // object lives on and is shown again with another row.
        Assert.Null(expand.OnSelected);
        // the row it guided through goes with it, and so does the choice
        _w.Host.Step();
        Assert.False(expand.IsAlive);
        Assert.Empty(ResourceManager.Instance!.ActiveBoosters);
    }

    /// <summary>
    /// With 0 the popup is hidden while it waits for the first choice; with 1 the expand booster is
    /// already chosen and the step is 1. Both have to end at step 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Hidden_midway_it_starts_again_from_the_first_step(int chosen)
    {
        var popup = Open();
        _w.Host.RunSeconds(1.0);
        if (chosen > 0)
        {
            popup.ExpandBooster!.Btn!.Click();
            _w.Host.RunSeconds(1.0);
        }
        // Held before hiding, so the later IsAlive check looks at the old row's counter whatever
        // the popup's property refers to by then.
        var expand = popup.ExpandBooster!;
        _popups.HideAll();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(0, popup.Step);
        Assert.False(popup._tutorialHand!.ActiveSelf);
        Assert.True(popup._boosterHightlight!.Transform.LocalPosition.X < 0);
        Assert.Single(_w.Recorder.Events("BoosterTutorialPopUp_close"));
        _w.Host.Step();
        Assert.False(expand.IsAlive);

        // shown again, it opens at the first step
        var again = Open();
        // The same popup object is reused, so anything left over from the first showing, such as a
        // step, a panel or a hand, would turn up in the second.
        Assert.Same(popup, again);
        _w.Host.RunSeconds(1.0);
        Assert.Equal(0, again.Step);
        Assert.True(again._expandTutorialPanel!.ActiveSelf);
        Assert.False(again._addTimeTutorialPanel!.ActiveSelf);
    }

    /// <summary>
    /// Null stands for a list with one counter. That counter needs a live canvas, which a static
    /// data source can't supply, so the test swaps it in. The cases are therefore one counter, a
    /// wrong type and an empty list.
    /// </summary>
    public static TheoryData<object?> InvalidData => new() { null, "two boosters", new List<UIBoosterCounter>() };

    [Theory]
    [MemberData(nameof(InvalidData))]
    public void Without_two_counters_it_warns_and_stays_closed(object? data)
    {
        var one = UIBoosterCounter.Build(UiKit.CreateCanvas("Row").Transform, ItemId.BoosterExpand, Vector2.Zero);
        var task = _popups.ShowAsync<BoosterTutorialPopUp>(data ?? new List<UIBoosterCounter> { one });
        // A refused show must still finish its task, or this wait would never see it complete.
        _w.Host.RunUntil(() => task.IsCompleted, 30, "the tutorial");
        Assert.True(_w.Log.Contains(BoosterTutorialPopUp.InvalidDataWarning, LogLevel.Warning));
        Assert.False(_popups.IsActive<BoosterTutorialPopUp>());
        Assert.Empty(_w.Recorder.Events("BoosterTutorialPopUp_show"));
        // In the one-counter case this shows that the popup refused the list before hooking itself
        // to the counter.
        Assert.Null(one.OnSelected);
    }

    [Fact]
    public void The_debug_panel_opens_it_over_its_own_row()
    {
        new DebugOptions().ShowBoosterTutorial();
        // The debug call hands back no task to wait on, so the popup manager is polled until the
        // popup is active.
        _w.Host.RunUntil(() => _popups.IsActive<BoosterTutorialPopUp>(), 30, "the tutorial");
        var popup = _popups.GetPopUp<BoosterTutorialPopUp>()!;
        Assert.True(popup.ExpandBooster!.IsFree);
        Assert.True(popup.AddTimeBooster!.IsFree);
        Assert.True(_w.Log.Contains("[Cheat] Booster tutorial shown."));

        // asked again while it runs, it keeps its row and its step
        var expand = popup.ExpandBooster;
        _w.Host.RunSeconds(1.0);
        expand.Btn!.Click();
        new DebugOptions().ShowBoosterTutorial();
        // Gives the second request a few frames in which a second row or a restart would show
        // itself.
        _w.Host.RunFrames(3);
        Assert.Same(expand, popup.ExpandBooster);
        Assert.Equal(1, popup.Step);
        // Counting canvases by name catches a duplicate row that was built but never handed to the
        // popup.
        Assert.Single(EngineObject.FindObjectsOfType<Canvas>(), c => c.Name == "BoosterPicker");
    }
}
