using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;

namespace GameHost.Engine.Rendering;

/// Draws the layers of its culling mask into its viewport; cameras draw in order of depth, and
/// interface canvases set to a camera are drawn by it. The camera looks along its +z axis.
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Live = new();

    /// Layers drawn, one bit per layer (-1: all).
    public int CullingMask = -1;

    /// Cameras with a smaller depth draw first.
    public float Depth;

    /// The viewport as fractions of the screen (x, y, width, height; y up).
    public Rect Rect = new(0, 0, 1, 1);

    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    public bool Orthographic = true;

    /// Half the viewport's height in world units, when orthographic.
    public float OrthographicSize = 5f;

    /// Vertical field of view in degrees, when perspective.
    public float FieldOfView = 60f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    /// The first enabled camera tagged "MainCamera", or null.
    public static Camera? Main
    {
        get
        {
            foreach (var c in Live)
                if (c.IsAlive && c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// The enabled cameras in order of depth.
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            SortByDepth();
            return Live;
        }
    }

    public static int AllCamerasCount => Live.Count;

    /// The viewport in screen pixels.
    public Rect PixelRect
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            var x0 = Math.Clamp(Rect.XMin, 0, 1) * w;
            var y0 = Math.Clamp(Rect.YMin, 0, 1) * h;
            var x1 = Math.Clamp(Rect.XMax, 0, 1) * w;
            var y1 = Math.Clamp(Rect.YMax, 0, 1) * h;
            return Mathematics.Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// Whether the camera draws objects of this layer.
    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// A world point in screen pixels (y up); z is the distance in front of the camera.
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var view);
        var p = Vector3.Transform(world, view);
        var pr = PixelRect;
        Vector2 ndc;
        if (Orthographic)
        {
            ndc = new Vector2(p.X / (OrthographicSize * Aspect), p.Y / OrthographicSize);
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            ndc = new Vector2(p.X / (z * t * Aspect), p.Y / (z * t));
        }
        return new Vector3(pr.X + (ndc.X + 1) * 0.5f * pr.Width, pr.Y + (ndc.Y + 1) * 0.5f * pr.Height, p.Z);
    }

    /// A screen point (pixels, y up; z the distance in front of the camera) in world space.
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = PixelRect;
        var ndc = new Vector2(pr.Width > 0 ? (screen.X - pr.X) / pr.Width * 2 - 1 : 0, pr.Height > 0 ? (screen.Y - pr.Y) / pr.Height * 2 - 1 : 0);
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, screen.Z);
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(ndc.X * screen.Z * t * Aspect, ndc.Y * screen.Z * t, screen.Z);
        }
        return Vector3.Transform(local, Transform.LocalToWorldMatrix);
    }

    protected internal override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
        global::GameHost.Engine.Transform.ChangeStamp++;
    }

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        global::GameHost.Engine.Transform.ChangeStamp++;
    }

    protected internal override void OnDestroy() => Live.Remove(this);

    private static void SortByDepth()
    {
        // insertion sort: stable, allocation-free, and the list is nearly always sorted already
        for (var i = 1; i < Live.Count; i++)
        {
            var c = Live[i];
            var j = i - 1;
            while (j >= 0 && Live[j].Depth > c.Depth)
            {
                Live[j + 1] = Live[j];
                j--;
            }
            Live[j + 1] = c;
        }
    }
}
