using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Screens;

/// <summary>The "Home" scene: for now the title, the player's level and a Play button.</summary>
public static class HomeScene
{
    public static readonly Color Backdrop = Color.FromBytes(0x3A, 0x8E, 0xE6);
    public static readonly Color PlayGreen = Color.FromBytes(0x3C, 0xC8, 0x50);

    public static void Build(Scene scene)
    {
        var canvas = UiKit.CreateCanvas("HomeCanvas");
        var back = UiKit.Image("Background", canvas.Transform, Backdrop);
        back.RectTransform.Stretch();
        back.RaycastTarget = true;
        UiKit.Label("Title", canvas.Transform, "<b>ZEMBROOK</b>", 130, Color.White)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000, 200), new Vector2(0, -360));
        UiKit.Label("Level", canvas.Transform, "Level " + UserData.Instance.CurrentLevel, 80, Color.White)
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 120), new Vector2(0, 120));
        var play = UiKit.TextButton("Play", canvas.Transform, "PLAY", new Vector2(560, 200), PlayGreen, 90);
        play.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560, 200), new Vector2(0, 420));
        play.OnClick.AddListener(() => SceneController.Instance?.LoadToGameplay());
    }
}
