namespace Zembrook.Engine.Rendering;

/// <summary>
/// Pictures of the scene taken through a camera that is not the one on screen (icons of the game's own content). A
/// request names the camera, the size and what to do with the pixels; the backend that draws the scene takes the
/// requests at its next frame, draws only the renderers on the camera's culling layers, and hands back the pixels
/// (RGBA, first row at the top). Without a backend (headless runs) nothing is taken and requests wait.
/// </summary>
public static class OffscreenRenders
{
    public sealed record Request(Camera Camera, int Width, int Height, Action<byte[]> Done);

    private static readonly Queue<Request> Pending = new();

    /// <summary>Set by a backend that takes requests.</summary>
    public static bool IsAvailable { get; set; }

    public static int PendingCount { get { lock (Pending) return Pending.Count; } }

    public static void Enqueue(Camera camera, int width, int height, Action<byte[]> done)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the picture needs a size");
        lock (Pending) Pending.Enqueue(new Request(camera, width, height, done));
    }

    /// <summary>For the backend: the next request, if any.</summary>
    public static bool TryTake(out Request request)
    {
        lock (Pending) return Pending.TryDequeue(out request!);
    }

    public static void Clear() { lock (Pending) Pending.Clear(); }
}
