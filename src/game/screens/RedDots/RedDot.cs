using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>The dot's look: a red disc with a white rim at a corner of its button.</summary>
public static class RedDot
{
    public const float Size = 46f;

    /// <summary>Adds a view with its dot at the top-right corner of the parent (offset from there); the path is set by the caller.</summary>
    public static RedDotView Attach(Transform parent, Vector2 offset, string? path = null)
    {
        var dot = UiKit.Image("RedDot", parent, Color.White);
        dot.Sprite = HomeArt.Get(HomeArt.Dot);
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(1f, 1f), new Vector2(Size, Size), offset, pivot: new Vector2(0.5f, 0.5f));
        dot.GameObject.SetActive(false);
        var view = parent.GameObject.AddComponent<RedDotView>();
        view.RedDotRoot = dot.GameObject;
        if (path is not null) view.Path = path;
        return view;
    }
}
