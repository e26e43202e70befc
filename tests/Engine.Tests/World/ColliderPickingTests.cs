/*
 * Checks which collider a screen point picks and whether a mouse press gets to it. World sets up a
 * perspective camera looking along z at a box, a ball and a capsule, and feeds its held mouse
 * state to Input before each frame. Some tests ask ColliderPicking directly through Picked, while
 * the press test goes through Click, the event system and OnMouseDown. On turns a world position
 * into the screen point that both ways start from.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Physics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.Tests.World;

/// A press on the screen reaches the collider the cameras show under it, after the interface.
public sealed class ColliderPickingTests
{
    private sealed class Presses : Behaviour
    {
        /// <summary>
        /// Raised by OnMouseDown on the object that also holds the collider, so a count shows which
        /// object the press was delivered to.
        /// </summary>
        public int Count;
        private void OnMouseDown() => Count++;
    }

    private sealed class World : IDisposable
    {
        /// <summary>
        /// Starts off the screen so that frames stepped before the first click point at nothing.
        /// </summary>
        private Vector2 _mouse = new(-100, -100);
        private bool _button;

        public World()
        {
            Host = new HeadlessHost(1f / 30, 800, 600);
            Host.BeforeFrame += () =>
            {
                Input.SetMousePosition(_mouse);
                Input.SetMouseButton(0, _button);
            };
            Camera = Host.Scene.Create("camera").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 0, -10);
            Camera.Orthographic = false;
            // Bit 0 alone: this camera shows, and therefore picks, layer 0 and no other.
            Camera.CullingMask = 1;
            // a box turned about its vertical axis, a large ball behind it, a capsule lying along x
            Add<BoxCollider>("box", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
            Add<SphereCollider>("ball", new Vector3(0, 0, 5), Quaternion.Identity).Radius = 2;
            // The quarter turn about z lays the capsule along x. With a height of 3 around x = 3
            // it runs from 1.5 to 4.5, which is why a point at x 4.4 still hits it.
            var capsule = Add<CapsuleCollider>("capsule", new Vector3(3, -2, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            capsule.Height = 3;
            Host.Scene.Create("EventSystem").AddComponent<EventSystem>();
        }

        public HeadlessHost Host { get; }
        public Camera Camera { get; }

        public T Add<T>(string name, Vector3 at, Quaternion rotation, int layer = 0) where T : Collider, new()
        {
            var o = Host.Scene.Create(name);
            o.Layer = layer;
            o.Transform.Position = at;
            o.Transform.Rotation = rotation;
            o.AddComponent<Presses>();
            return o.AddComponent<T>();
        }

        /// <summary>
        /// Projects with the first camera, even when another camera is to answer the pick; the test
        /// with two cameras puts both at the same place so that the point suits both.
        /// </summary>
        public Vector2 On(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public string? Picked(Vector3 world) => ColliderPicking.Pick(On(world))?.SceneObject.Name;

        /// <summary>
        /// Press and release need a frame each, because the input is handed over once before a
        /// frame; setting both without a step between would hide the press.
        /// </summary>
        public void Click(Vector2 at)
        {
            _mouse = at;
            _button = true;
            Host.Step();
            _button = false;
            Host.Step();
        }

        public int Presses(string name) => Host.Scene.Find(name)!.GetComponent<Presses>()!.Count;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The point gives a line of sight from the camera at z -10, not a spot in space. For (0, 1.2,
    /// 0) the line has risen to 1.8 at the ball's depth of z 5, still within its radius of 2. An
    /// expected null means nothing lies on the line.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, "box")]             // in front of the ball: the nearest hit
    [InlineData(0.68f, 0f, 0f, "box")]          // a corner of the turned box, past its unturned edge
    [InlineData(0f, 1.2f, 0f, "ball")]          // above the box, the ball behind
    [InlineData(4.4f, -2f, 0f, "capsule")]      // the lying capsule's far end
    [InlineData(3f, -1.2f, 0f, null)]           // above the lying capsule
    [InlineData(-4f, 3f, 0f, null)]
    public void The_nearest_collider_under_the_point_is_picked(float x, float y, float z, string? expected)
    {
        using var world = new World();
        world.Host.Step();
        Assert.Equal(expected, world.Picked(new Vector3(x, y, z)));
    }

    [Fact]
    public void Each_camera_picks_the_layers_it_draws_and_the_one_drawn_on_top_asks_first()
    {
        using var world = new World();
        // Stands nearer to the camera than the box, yet the box must be picked, since layer 3 is
        // outside the first camera's mask.
        world.Add<BoxCollider>("other layer", new Vector3(0, 0, -5), Quaternion.Identity, layer: 3);
        world.Host.Step();
        Assert.Equal("box", world.Picked(Vector3.Zero));

        var top = world.Host.Scene.Create("top camera").AddComponent<Camera>();
        top.Transform.Position = new Vector3(0, 0, -10);
        top.Orthographic = false;
        // 1 << 3 is the bit of layer 3 alone, and the depth below places this camera over the
        // first. The picks that follow run without another step, so changes to cameras must count
        // at once.
        top.CullingMask = 1 << 3;
        top.Depth = 1;
        Assert.Equal("other layer", world.Picked(Vector3.Zero));
        // where the top camera sees nothing, the one below it answers
        Assert.Equal("ball", world.Picked(new Vector3(0, 1.2f, 0)));

        top.Enabled = false;
        Assert.Equal("box", world.Picked(Vector3.Zero));
    }

    [Fact]
    public void A_press_reaches_the_collider_unless_the_interface_takes_it()
    {
        using var world = new World();
        world.Host.Step();
        world.Click(world.On(Vector3.Zero));
        // The ball lies on the same line behind the box and must not hear of the press.
        Assert.Equal((1, 0), (world.Presses("box"), world.Presses("ball")));

        var canvas = world.Host.Scene.Create("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var cover = world.Host.Scene.Create("cover", canvas.Transform, rect: true);
        // As large as the 800 x 600 screen, so the image lies over the box wherever it is clicked
        // and takes the press; the box's count stays at 1.
        cover.RectTransform!.SizeDelta = new Vector2(800, 600);
        cover.AddComponent<Image>();
        world.Click(world.On(Vector3.Zero));
        Assert.Equal(1, world.Presses("box"));

        // The image is still drawn but no longer a pointer target, so the same click passes
        // through and the count rises to 2.
        cover.GetComponent<Image>()!.RaycastTarget = false;
        world.Click(world.On(Vector3.Zero));
        Assert.Equal(2, world.Presses("box"));
    }
}
