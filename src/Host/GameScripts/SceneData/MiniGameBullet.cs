using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;

namespace GameHost.Host;

/// Turns a mini-game gun towards the pointer, only on the side its hero faces.
[ScriptBound]
public sealed class MiniGameBullet : Behaviour
{
    private const float Pi = 3.1415927f;

    /// The hero whose facing (the sign of its local z scale) decides which side the gun aims at.
    public Transform? hero;
    /// The gun's pivot, which is turned.
    public Transform? par;
    /// A node kept for the scripts; the gun does not read it.
    public Transform? shoot;
    /// From the pivot to the aiming centre, in world units.
    public Vector3 offset;
    /// Whether the gun follows the pointer (after <c>OnInit</c>); false freezes it where it is.
    public bool startMove;

    private Camera? cam;
    private Vector3 pos;
    private Quaternion last = Quaternion.Identity;

    /// Takes the interface's bottom camera, the pivot's rotation and the aiming centre.
    public void OnInit()
    {
        cam = UIRoot.Root.BottomCamera;
        if (par is null) return;
        last = par.Rotation;
        pos = par.Position + offset;
    }

    protected override void Update()
    {
        if (!startMove || cam is not { IsAlive: true } c || hero is not { IsAlive: true } h || par is not { IsAlive: true } p) return;
        var mouse = Input.MousePosition;
        var w = c.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, 0));
        if (Turn(w, pos, h.LocalScale.Z) is not { } turn) return;
        p.Rotation = last * Quaternion.CreateFromAxisAngle(new Vector3(0, -1, 0), turn * Pi / 180f);
    }

    /// The turn in degrees towards <paramref name="w"/> from the aiming centre, or nothing when
    /// the pointer lies on the side the hero does not face.
    public static float? Turn(Vector3 w, Vector3 centre, float facing)
    {
        var angle = MathF.Atan2(w.Y - centre.Y, w.X - centre.X) * 180f / Pi;
        if (w.X > centre.X) return facing > 0 ? angle : null;
        return facing < 0 ? angle - 180f : null;
    }
}
