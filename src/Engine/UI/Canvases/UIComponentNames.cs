using System.Runtime.CompilerServices;
using GameHost.Engine.Templates;

namespace GameHost.Engine.UI.Canvases;

/// Puts the engine's own components (transforms, cameras, the interface toolkit) into the
/// component registry as soon as the engine is loaded, so templates can name them.
internal static class UIComponentNames
{
#pragma warning disable CA2255 // the registry must know the engine's components before any template is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ComponentRegistry.RegisterAssembly(typeof(UIComponentNames).Assembly);
}
