using System.Numerics;

namespace GameHost.Host;

/// A sphere, at <see cref="m_Center"/> in its object's space, of <see cref="m_Radius"/> times the
/// object's x scale.
[ScriptBound]
public sealed class SpringBoneSphereCollider : SpringBoneCollider
{
    /// The sphere's centre in its object's own space.
    public Vector3 m_Center;
    /// The sphere's radius, times the object's x scale.
    public float m_Radius = 0.5f;

    /// Pushes a particle of the radius out of the sphere; the scripts get the moved position back as the result.
    public override void Collide(ref Vector3 position, float radius)
    {
        var center = Transform.TransformPoint(m_Center);
        var r = m_Radius * MathF.Abs(Transform.LossyScale.X) + radius;
        var d = position - center;
        var len = d.LengthSquared();
        if (len >= r * r || len <= 0) return;
        position = center + d * (r / MathF.Sqrt(len));
    }
}
