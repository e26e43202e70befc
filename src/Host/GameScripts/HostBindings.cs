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
        typeof(Engine.Animation.Animator), typeof(Engine.Audio.AudioSource), typeof(Engine.Audio.AudioClip),
        typeof(Engine.UI.Text), typeof(Engine.UI.Image), typeof(Engine.UI.RawImage), typeof(Engine.UI.Button),
        typeof(Engine.UI.Toggle), typeof(Engine.UI.Slider), typeof(Engine.UI.InputField), typeof(Engine.UI.Canvas),
        typeof(Engine.UI.CanvasGroup), typeof(Engine.UI.Scrollbar), typeof(Engine.UI.ScrollRect), typeof(Engine.UI.Dropdown),
        typeof(Engine.UI.EventTrigger), typeof(Engine.UI.EventTriggerType), typeof(Engine.UI.BaseEventData), typeof(Engine.UI.PointerEventData),
        typeof(Engine.Rendering.Camera), typeof(DateTime),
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
        // The interface extensions are also reached by their group name, as UIExtends.Name.
        var extends = HostTypes.Value.Where(t => t.Namespace == ExtendsNamespace).Select(t => t.Name);
        env.DoString("UIExtends = UIExtends or {}\n" + string.Concat(extends.Select(n => $"UIExtends.{n} = {n}\n")), "UIExtends");
    }

    private const string ExtendsNamespace = "GameHost.Host.UIExtends";
}
