using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Audio;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Screens;

/// <summary>The ad break's countdown in the real window: the clapperboard bobs each second, claps at the last and asks for its sound.</summary>
public sealed class AdBreakClapperWindowTests
{
    [Fact]
    public void The_clapperboard_changes_frames_each_second_and_claps_with_its_sound_at_the_last()
    {
        using var window = new TestWindow(fixedFrames: true);
        window.Host.AddPass(new UiDrawPass());
        var sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        sound.Configure(GameSounds.BuildEffects(), GameSounds.BuildFallingSounds());
        var popup = AdBreakPopUp.Create();
        window.Step();
        var clapper = popup._clapperboardImage!;
        var frames = popup._clapperboardSprites;
        Assert.Equal(4, frames.Length);
        Assert.Equal(4, frames.Select(f => f!.Name).Distinct().Count());

        popup.Show(null, null);
        var seen = new List<string>();
        float tilt = 0f;
        int clapFrame = -1, clapSounds = 0;
        var playing = new HashSet<AudioSource>();
        Screenshot? restShot = null, shutShot = null;
        for (int frame = 0; frame < 60 * 6 && popup.IsCountingDown; frame++)
        {
            window.Step();
            var name = clapper.Sprite?.Name ?? "";
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
            tilt = MathF.Max(tilt, TurnDegrees(clapper.Transform.LocalRotation));
            // a request is a pooled source starting the clap's clip
            foreach (var source in sound.Pool)
            {
                bool clap = source.IsPlaying && source.Clip?.Name == nameof(SoundType.ClapperBoard);
                if (clap && playing.Add(source)) clapSounds++;
                if (!source.IsPlaying) playing.Remove(source);
            }
            if (name == ClapperboardArt.Shut && clapFrame < 0)
            {
                clapFrame = frame;
                shutShot = TestWindow.CaptureHost(window.Host, "adbreak-clapper-shut");
            }
            if (frame == 5) restShot = TestWindow.CaptureHost(window.Host, "adbreak-clapper-rest");
        }

        // four bobs (rest, bob, rest) for 5..2, then the clap (open, shut) at 1
        string[] bob = [ClapperboardArt.Rest, ClapperboardArt.Bob];
        Assert.Equal([.. Enumerable.Repeat(bob, 4).SelectMany(b => b), ClapperboardArt.Rest, ClapperboardArt.Open, ClapperboardArt.Shut], seen);
        Assert.InRange(clapFrame, 60 * 4, 60 * 5);
        Assert.Equal(1, clapSounds);
        Assert.InRange(tilt, 4f, 11f);

        // the drawing itself changes on screen: the shut stick covers less of the space above the board
        Assert.NotNull(restShot);
        Assert.NotNull(shutShot);
        Assert.NotEqual(Ink(restShot!), Ink(shutShot!));
        popup.Hide();
    }

    private static float TurnDegrees(System.Numerics.Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    // dark board pixels round the clapperboard's place (top left of the countdown pill)
    private static int Ink(Screenshot shot)
    {
        int dark = 0;
        // the clapper sits 215 units left of the middle and 390 below the top of the 1080 x 1920 canvas; the shot is half size
        int cx = (540 - 215) / 2, cy = 390 / 2;
        for (int y = cy - 40; y < cy + 40; y++)
            for (int x = cx - 40; x < cx + 40; x++)
            {
                var c = shot[x, y];
                if (c.R + c.G + c.B < 0.45f) dark++;
            }
        return dark;
    }
}
