using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Play;

/// <summary>The "MainScene": for now a camera over the ground and a way back home; it reports its level loaded.</summary>
public static class MainSceneBuilder
{
    public static readonly Color Ground = new(0.55f, 0.8f, 0.45f);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 16, -12);
        cam.Transform.LookAt(Vector3.Zero);
        var light = new GameObject("Sun").AddComponent<DirectionalLight>();
        light.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50, -30, 0));
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.MeshKey = "plane";
        ground.Color = Ground;
        ground.Transform.LocalScale = new Vector3(40, 1, 40);

        var canvas = UiKit.CreateCanvas("LevelCanvas");
        var home = UiKit.TextButton("BackHome", canvas.Transform, "HOME", new Vector2(360, 140), new Color(0.95f, 0.45f, 0.3f), 60);
        home.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360, 140), new Vector2(0, 200));
        home.OnClick.AddListener(() => SceneController.Instance?.LoadToMainMenu(true));

        new GameObject("Level").AddComponent<PlaceholderLevel>();
    }

    /// <summary>Stands in for the level loader: reports the level built one frame after the scene starts.</summary>
    private sealed class PlaceholderLevel : Behaviour
    {
        protected override void Start() => StartCoroutine(Report());

        private static IEnumerator Report()
        {
            yield return null;
            EventDispatch.Dispatch(SceneController.EventLevelLoaded, null);
        }
    }
}
