using System.Runtime.CompilerServices;
using GameHost.Engine.Templates;

namespace GameHost.Host;

/// Puts the host's components into the component registry as soon as the host is loaded, so
/// templates (and the host's own changes to cached templates) can name them.
internal static class HostComponentNames
{
#pragma warning disable CA2255 // the registry must know the host's components before any template is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ComponentRegistry.RegisterAssembly(typeof(HostComponentNames).Assembly);
}
