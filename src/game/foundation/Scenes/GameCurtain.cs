using System.Numerics;
using Drapewise;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Foundation;

/// <summary>The game's curtain: two panels that slide together from the sides and apart again.</summary>
public static class GameCurtain
{
    /// <summary>The colour the curtain is tinted with, which is also the colour it holds on.</summary>
    public static readonly Color Tint = Color.FromBytes(0x2B, 0x1E, 0x5C);

    public static TransitionSettings CreateSettings()
    {
        var unlit = Shader.Find(Shader.Unlit);
        var s = new TransitionSettings
        {
            refrenceResolution = new Vector2(1080f, 1920f),
            colorTint = Tint,
            transitionIn = Animation("transitionIn", closing: true),
            transitionOut = Animation("transitionOut", closing: false),
        };
        if (unlit is not null)
        {
            s.multiplyColorMaterial = new Material(unlit) { Name = "CurtainMultiply" };
            s.addColorMaterial = new Material(unlit) { Name = "CurtainAdd" };
        }
        return s;
    }

    /// <summary>The curtain object: a top-most canvas with the closing and the opening panel.</summary>
    public static Template CreateTemplate() => new("Curtain", go =>
    {
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var panelIn = UiKit.Node("TransitionPanelIN", go.Transform);
        panelIn.Stretch();
        var panelOut = UiKit.Node("TransitionPanelOUT", go.Transform);
        panelOut.Stretch();
        var t = go.AddComponent<Transition>();
        t.transitionCanvas = canvas;
        t.transitionPanelIN = panelIn.Transform;
        t.transitionPanelOUT = panelOut.Transform;
    });

    private static Template Animation(string name, bool closing) => new(name, go =>
    {
        go.AddComponent<RectTransform>().Stretch();
        Half(go, "Left", new Vector2(0f, 0f), new Vector2(0.5f, 1f));
        Half(go, "Right", new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        var anim = go.AddComponent<CurtainAnimation>();
        anim.Closing = closing;
        anim.Duration = 1.5f;
    });

    private static void Half(GameObject parent, string name, Vector2 min, Vector2 max)
    {
        // white, so the settings' tint gives the colour
        var img = UiKit.Image(name, parent.Transform, Color.White);
        img.RaycastTarget = true;
        var r = img.RectTransform;
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.OffsetMin = Vector2.Zero;
        r.OffsetMax = Vector2.Zero;
    }
}
