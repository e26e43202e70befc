using GameHost.Engine;
using GameHost.Engine.Templates;
using GameHost.Lua.Binding;
using GameHost.Packages.Importers;

namespace GameHost.Host;

/// The components a template can name (the engine's and the host's) and the fields each takes:
/// docs/template-components.md, generated from the component registry.
public static class TemplateComponents
{
    /// Every component type a template can name.
    public static IEnumerable<Type> All =>
        ComponentRegistry.ComponentsOf(typeof(SceneObject).Assembly).Concat(ComponentRegistry.ComponentsOf(typeof(TemplateComponents).Assembly));

    public static string Reference() =>
        TemplateReference.Markdown(All, "Template components", Preface, PackageAssetResolver.AssetKindFor,
            static (type, member) => member is null ? DocComments.Summary(type) : DocComments.Summary(member));

    private const string Preface = """
        The components a template's `"components"` can name, and what each one's `"fields"` may set:
        every field with the JSON value it takes, and its meaning from the code's documentation
        comments. [template-format.md](template-format.md) tells the rest of a template. This file is
        generated from the component registry; do not edit it by hand. After a change to the
        components, regenerate it with

            UPDATE_TEMPLATE_REFERENCE=1 dotnet test tests/Host.Tests --filter TemplateReference

        An asset address is the asset file's name without its extension (`"demo_logo"` for
        `assets/ui/demo_logo.png`), or `Assets/` and its path below `assets/`
        (`"Assets/ui/demo_logo.png"`); a path is a list of child names from the template's root
        (`""` is the root itself).
        """;
}
