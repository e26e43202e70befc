using System.Reflection;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Engine.Timing;
using GameHost.Lua;

namespace GameHost.Host;

/// What the scripts can reach of the host: every type of this assembly marked
/// <see cref="ScriptBoundAttribute"/>, and the few engine types the scripts use directly.
public static class HostBindings
{
    private static readonly Type[] EngineTypes =
    [
        typeof(SceneObject), typeof(Transform), typeof(RectTransform), typeof(Component), typeof(Behaviour),
        typeof(Time), typeof(Screen), typeof(Application), typeof(Input), typeof(KeyCode), typeof(Preferences),
        typeof(Engine.Mathematics.Color), typeof(Engine.Mathematics.Rect), typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3),
        typeof(Engine.Animation.Animator),
        typeof(Engine.UI.Text), typeof(Engine.UI.Image), typeof(Engine.UI.RawImage), typeof(Engine.UI.Button),
        typeof(Engine.UI.Toggle), typeof(Engine.UI.Slider), typeof(Engine.UI.InputField), typeof(Engine.UI.Canvas),
        typeof(Engine.UI.CanvasGroup),
        typeof(System.Numerics.Quaternion), typeof(Engine.Rendering.Camera), typeof(Engine.Rendering.Material), typeof(Engine.Rendering.Shader),
        typeof(Engine.Rendering.Renderer), typeof(Engine.Rendering.MeshRenderer), typeof(Engine.Rendering.SkinnedMeshRenderer),
        typeof(Engine.Particles.ParticleSystem), typeof(Engine.Particles.ParticleSystemRenderer), typeof(Engine.Particles.MinMaxValue),
        typeof(Engine.UI.UIParticle), typeof(Engine.Animation.AnimationCurve),
        typeof(Engine.Physics.Collider), typeof(Engine.Physics.BoxCollider), typeof(Engine.Physics.SphereCollider),
        typeof(Engine.Physics.Rigidbody), typeof(Engine.Physics.Collision),
        typeof(DateTime),
    ];

    private static readonly Lazy<Type[]> HostTypes = new(() =>
        typeof(HostBindings).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<ScriptBoundAttribute>(inherit: false) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray());

    /// The marked types of the host, in a stable order.
    public static IReadOnlyList<Type> ScriptBoundTypes => HostTypes.Value;

    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.Register(EngineTypes);
        env.Register(HostTypes.Value);
    }
}
