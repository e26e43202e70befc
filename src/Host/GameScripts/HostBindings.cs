using System.Reflection;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Routines;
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
        typeof(Time), typeof(Screen), typeof(ScreenOrientation), typeof(Application), typeof(Input), typeof(KeyCode), typeof(Preferences),
        typeof(Engine.Mathematics.Color), typeof(Engine.Mathematics.Rect), typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3),
        typeof(Engine.Animation.Animator), typeof(Routine), typeof(Engine.Audio.AudioSource), typeof(Engine.Audio.AudioClip),
        typeof(Engine.UI.Typography.Text), typeof(Engine.UI.Graphics.Image), typeof(Engine.UI.Graphics.RawImage), typeof(Engine.UI.Controls.Button),
        typeof(Engine.UI.Controls.Toggle), typeof(Engine.UI.Controls.Slider), typeof(Engine.UI.Controls.InputField), typeof(Engine.UI.Canvases.Canvas),
        typeof(Engine.UI.Canvases.CanvasGroup), typeof(Engine.UI.Controls.Scrollbar), typeof(Engine.UI.Controls.ScrollRect), typeof(Engine.UI.Controls.Dropdown),
        typeof(Engine.UI.Events.EventTrigger), typeof(Engine.UI.Events.EventTriggerType), typeof(Engine.UI.Events.BaseEventData), typeof(Engine.UI.Events.PointerEventData),
        typeof(System.Numerics.Quaternion), typeof(Engine.Rendering.Camera), typeof(Engine.Rendering.Material), typeof(Engine.Rendering.Shader),
        typeof(Engine.Rendering.Renderer), typeof(Engine.Rendering.MeshRenderer), typeof(Engine.Rendering.SkinnedMeshRenderer),
        typeof(Engine.Particles.ParticleSystem), typeof(Engine.Particles.ParticleSystemRenderer), typeof(Engine.Particles.MinMaxValue),
        typeof(Engine.UI.Graphics.UIParticle), typeof(Engine.Animation.AnimationCurve), typeof(Engine.Animation.Keyframe),
        typeof(Engine.Physics.Collider), typeof(Engine.Physics.BoxCollider), typeof(Engine.Physics.SphereCollider),
        typeof(Engine.Physics.Rigidbody), typeof(Engine.Physics.Collision),
        typeof(Packages.Download.DownloaderFinishData), typeof(Packages.Download.DownloadUpdateData),
        typeof(Packages.Download.DownloadErrorData), typeof(Packages.Download.DownloadFileData),
        typeof(DateTime),
    ];

    private static readonly Lazy<Type[]> HostTypes = new(() =>
        typeof(HostBindings).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<ScriptBoundAttribute>(inherit: false) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray());

    /// The marked types of the host, in a stable order.
    public static IReadOnlyList<Type> ScriptBoundTypes => HostTypes.Value;

    /// Every type the scripts reach, in registration order.
    public static IReadOnlyList<Type> AllTypes => [.. EngineTypes, .. HostTypes.Value];

    /// Starts reading the bound types' members on a pool thread, so that the interpreter's start
    /// later in the start-up spends less of its frame on it.
    public static Task Prepare() => Task.Run(() => LuaEnv.PrepareBindings(AllTypes));

    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.Register(EngineTypes);
        env.Register(HostTypes.Value);
        // The interface extensions are also reached by their group name, as UIExtends.Name; the
        // entry component also by a second name, since the entry module replaces the global Main
        // with its own table.
        var extends = HostTypes.Value.Where(t => t.Namespace == ExtendsNamespace).Select(t => t.Name);
        env.DoString("UIExtends = UIExtends or {}\n" + string.Concat(extends.Select(n => $"UIExtends.{n} = {n}\n"))
            + $"{EntryAlias} = {nameof(Main)}\n", "UIExtends");
    }

    private const string ExtendsNamespace = "GameHost.Host.UIExtends";

    /// The second global name of the entry component <see cref="Main"/>.
    private const string EntryAlias = "HostMain";

    /// The scripts' reference (docs/scripting-reference.md), generated from the registrations.
    public static string ScriptingReference() =>
        Lua.Binding.ScriptingReference.Markdown(AllTypes, "Scripting reference", ReferencePreface, ScriptingNotes.For);

    private const string ReferencePreface = """
        What the game's Lua scripts can reach of the host. This file is generated from the binding
        registrations, with each member's meaning from the code's documentation comments or from
        src/Host/GameScripts/ScriptingNotes.txt; do not edit it by hand. After a change to the bound
        types or to their comments, regenerate it with

            UPDATE_SCRIPTING_REFERENCE=1 dotnet test tests/Host.Tests --filter ScriptingReference

        A first game is walked through in [first-game.md](first-game.md).

        Each type below is a global named after it (a type declared inside another is also reached
        through the outer one, as `UpdateMachine.EUpdateNodes`). A type table is called, or its
        `New` function, to construct; static members are `Type.Member`, instance methods
        `obj:Method(...)`, fields and properties `obj.Member`. The templates the host builds scene
        objects from are described in [template-format.md](template-format.md).

        The host's entry component `Main` is also the global `HostMain`: the entry module
        `core.Main` replaces the global `Main` with its own table, after which `HostMain.Instance`
        and `HostMain.PlayMode` still reach the host's.

        How values cross:
        - integer parameters take numbers with an exact integer value in the parameter's range; a
          fraction, NaN or a value out of range is an error ("number has no integer representation");
        - boolean parameters take booleans only; strings are UTF-8; bytes cross as Lua strings of
          the same bytes; enums as integers, and an enum parameter takes only a value the enum
          defines (a flags enum any combination of its bits) or exactly one of its names;
        - nil fills an optional parameter (shown as `= default`); overloads are chosen by the
          number of arguments, then by the Lua types; `out` and `ref` results come after the result;
        - a buffer a method fills (shown as `name filled: ...` among the results) comes back as an
          extra result, since a byte string crosses as a copy: `local n, buf = reader:Read(buf, 0, 4)`;
          a table passed for it is filled in and answered itself; a method answering a tuple answers
          its items as that many results;
        - a function parameter takes a Lua function; a routine parameter takes a function or a
          coroutine; a "type table" parameter takes one of the globals below (`obj:AddComponent(Text)`);
        - a table shape (below) is a plain table a script passes where the host calls back into it;
        - a host object released by the collector raises an error when a script still uses it.

        What is an error rather than nil or a silent loss:
        - reading a member a type does not have: "no member 'x' on Vector3 (did you mean 'X'?)"
          (a dotted path the host looks up, such as `Main.update`, still answers nothing);
        - writing a member that is read-only for the scripts, or a field of a value (vectors,
          colours, rectangles): a value reaches a script as a copy, so assign a whole new value
          (`t.Position = Vector3(5, p.Y, p.Z)`), never `t.Position.X = 5`;
        - writing an element of a list a member hands out read-only (`o.Components[1] = nil`).

        Besides these types: the Lua 5.4 standard library, `print` (to the host's log),
        `require("cjson")` and `require("cjson.safe")` (the JSON module); chunks load as text only.
        """;
}
