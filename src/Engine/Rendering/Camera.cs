using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;

namespace GameHost.Engine.Rendering;

/// Draws the layers of its culling mask into its viewport; cameras draw in order of depth, and
/// interface canvases set to a camera are drawn by it. The camera looks along its +z axis.
public sealed class Camera : Behaviour
{
    /// Layers drawn, one bit per layer (-1: all).
    public int CullingMask = -1;

    /// Cameras with a smaller depth draw first.
    public float Depth;

    /// The viewport as fractions of the screen (x, y, width, height; y up).
    public Rect Rect = new(0, 0, 1, 1);

    /// What the camera does to its viewport before drawing: fill it with <c>BackgroundColor</c>, clear only the depth, or nothing.
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// The colour the viewport is filled with before drawing.
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// Whether the camera draws without perspective (<c>OrthographicSize</c>) rather than with it (<c>FieldOfView</c>).
    public bool Orthographic = true;

    /// Half the viewport's height in world units, when orthographic.
    public float OrthographicSize = 5f;

    /// Vertical field of view in degrees, when perspective.
    public float FieldOfView = 60f;

    /// The nearest distance in front of the camera that is drawn.
    public float NearClipPlane = 0.3f;

    /// The farthest distance in front of the camera that is drawn.
    public float FarClipPlane = 1000f;

    /// The first enabled camera tagged "MainCamera", or null.
    public static Camera? Main
    {
        get
        {
            foreach (var c in EngineState.Current.Cameras)
                if (c.IsAlive && c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// The enabled cameras in order of depth.
    public static IReadOnlyList<Camera> AllCameras => AllOf(EngineState.Current);

    /// The enabled cameras of one engine in order of depth.
    internal static IReadOnlyList<Camera> AllOf(EngineState state)
    {
        var live = state.Cameras;
        SortByDepth(live);
        return live;
    }

    /// The number of enabled cameras.
    public static int AllCamerasCount => EngineState.Current.Cameras.Count;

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

    /// The viewport's width in pixels.
    public int PixelWidth => (int)PixelRect.Width;

    /// The viewport's height in pixels.
    public int PixelHeight => (int)PixelRect.Height;

    /// The viewport's width divided by its height.
    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// Whether the camera draws objects of this layer.
    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// World to camera space: the camera at the origin looking along +z with +y up (its
    /// transform's position and rotation; scale plays no part).
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(camToWorld, out var view);
            return view;
        }
    }

    /// Camera space to clip space (row vectors, x and y in [-w, w] inside the viewport, z in
    /// [-w, w] between the clip planes, w the distance in front for perspective and 1 for
    /// orthographic).
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var n = NearClipPlane;
            var f = MathF.Max(FarClipPlane, n + 1e-4f);
            var aspect = Aspect;
            if (Orthographic)
            {
                var s = OrthographicSize == 0 ? 1e-6f : OrthographicSize;
                return new Matrix4x4(
                    1f / (s * aspect), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var cot = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                cot / aspect, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// World to clip space.
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// A world point as a fraction of the viewport (0..1 from its lower left; z the distance in
    /// front of the camera).
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(p, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-6f ? MathF.CopySign(1e-6f, clip.W == 0 ? 1 : clip.W) : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, p.Z);
    }

    /// A point of the viewport (fractions from its lower left; z the distance in front) in world space.
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndc = new Vector2(viewport.X * 2 - 1, viewport.Y * 2 - 1);
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, viewport.Z);
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(ndc.X * viewport.Z * t * Aspect, ndc.Y * viewport.Z * t, viewport.Z);
        }
        var t2 = Transform;
        return Vector3.Transform(local, t2.Rotation) + t2.Position;
    }

    /// A world point in screen pixels (origin at the lower left); z is the distance in front of the camera.
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var pr = PixelRect;
        return new Vector3(pr.X + v.X * pr.Width, pr.Y + v.Y * pr.Height, v.Z);
    }

    /// A screen point (pixels from the lower left; z the distance in front of the camera) in world space.
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = PixelRect;
        return ViewportToWorldPoint(new Vector3(
            pr.Width > 0 ? (screen.X - pr.X) / pr.Width : 0.5f,
            pr.Height > 0 ? (screen.Y - pr.Y) / pr.Height : 0.5f,
            screen.Z));
    }

    /// The ray from the camera through a screen point: its origin on the near plane and its direction.
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(screen with { Z = NearClipPlane });
        var far = ScreenToWorldPoint(screen with { Z = NearClipPlane + 1 });
        return (near, Vector3.Normalize(far - near));
    }

    protected internal override void OnEnable() => LiveObjects.Join(Engine?.State.Cameras, this);

    protected internal override void OnDisable() => LiveObjects.Leave(Engine?.State.Cameras, this);

    protected internal override void OnDestroy() => Engine?.State.Cameras.Remove(this);

    private static void SortByDepth(List<Camera> live)
    {
        // insertion sort: stable, allocation-free, and the list is nearly always sorted already
        for (var i = 1; i < live.Count; i++)
        {
            var c = live[i];
            var j = i - 1;
            while (j >= 0 && live[j].Depth > c.Depth)
            {
                live[j + 1] = live[j];
                j--;
            }
            live[j + 1] = c;
        }
    }
}
