/*
 * Feeds key states to RaylibInput by hand, without a real keyboard or window, and reads them back
 * through Input after a frame. The down set is carried from call to call.
 */
using Raylib_cs;
using Zembrook.Engine;

namespace Zembrook.Desktop.Tests.Window;

public sealed class RaylibInputTests
{
    [Fact]
    public void A_key_tapped_between_two_frames_counts_once_and_a_held_key_goes_down_then_up()
    {
        using var host = new HeadlessHost();
        var down = new HashSet<KeyboardKey>();

        RaylibInput.FeedKeys([KeyboardKey.Escape], _ => false, down); // pressed and let go before the frame
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
        Assert.Empty(down);

        RaylibInput.FeedKeys([KeyboardKey.Backspace], _ => true, down);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Backspace));
        // Nothing newly pressed but the key still down: it must read as held, not as a second
        // press.
        RaylibInput.FeedKeys([], _ => true, down);
        host.Step();
        Assert.True(Input.GetKey(Key.Backspace));
        Assert.False(Input.GetKeyDown(Key.Backspace));
        RaylibInput.FeedKeys([], _ => false, down);
        host.Step();
        Assert.True(Input.GetKeyUp(Key.Backspace));
        Assert.False(Input.GetKey(Key.Backspace));

        // Even reported as pressed and held, F5 must not enter the set.
        RaylibInput.FeedKeys([KeyboardKey.F5], _ => true, down); // not a key the game reads
        host.Step();
        Assert.Empty(down);
    }
}
