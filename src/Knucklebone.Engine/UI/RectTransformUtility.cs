namespace Knucklebone.Engine;

/// <summary>Converts between screen points (pixels, origin bottom left, y up) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point on the rectangle's plane, in world space. Our canvases overlay the screen, so the
    /// camera is not needed (any passed is ignored). False when the rectangle is turned edge-on.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Component? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.EnsureLaidOut();
        var t = rect.transform;
        var normal = t.forward;
        var planePoint = t.position;
        var origin = new Vector3(screenPoint, 0f);
        var denominator = normal.Z; // the ray looks along +Z through the screen
        if (MathF.Abs(denominator) < 1e-6f)
        {
            worldPoint = Vector3.Zero;
            return false;
        }
        var distance = Vector3.Dot(planePoint - origin, normal) / denominator;
        worldPoint = origin + new Vector3(0f, 0f, distance);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Component? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var local = rect.transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Component? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    /// <summary>The screen point of a world position; for overlay canvases they are the same.</summary>
    public static Vector2 WorldToScreenPoint(Component? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
