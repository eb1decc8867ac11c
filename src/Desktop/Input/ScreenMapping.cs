using System.Numerics;
using Stackfire.Desktop.Rendering;

namespace Stackfire.Desktop.Input;

/// <summary>Maps window positions into the letterboxed game area, the UI canvas and world rays.</summary>
internal static class ScreenMapping
{
    /// <summary>A window position (logical pixels) in game-area pixels, origin top left; may lie outside the area.</summary>
    public static Vector2 ToGameArea(Vector2 window, PixelRect viewport) => new(window.X - viewport.X, window.Y - viewport.Y);

    /// <summary>A game-area position on the UI canvas (1080 × 1920 reference pixels, origin top left).</summary>
    public static Vector2 ToCanvas(Vector2 gameArea, PixelRect viewport) =>
        viewport.Height <= 0 ? Vector2.Zero : gameArea * (1920f / viewport.Height);

    /// <summary>The world ray (engine space) through a game-area position seen by <paramref name="camera"/>.</summary>
    public static (Vector3 Origin, Vector3 Direction) Ray(in CameraView camera, Vector2 gameArea, PixelRect viewport)
    {
        var aspect = viewport.Height <= 0 ? 1f : (float)viewport.Width / viewport.Height;
        var ndcX = viewport.Width <= 0 ? 0f : gameArea.X / viewport.Width * 2f - 1f;
        var ndcY = viewport.Height <= 0 ? 0f : 1f - gameArea.Y / viewport.Height * 2f;
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, 1f));
        return (camera.Position, Vector3.Transform(local, camera.Rotation));
    }
}
