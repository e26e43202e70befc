using System.Reflection;
using System.Runtime.CompilerServices;
using Assembly = System.Reflection.Assembly;

namespace GameHost.App;

/// Work the start-up needs later, done ahead in lanes, each on a thread of its own (not the
/// pool's: the start-up's own work on other threads, its web requests and package reads, needs
/// those), the steps of a lane in turn. Its main use is compiling: the runtime's record of what
/// the start-up compiles (<see cref="StartupProfile"/>) is replayed on a single thread that
/// falls behind the main thread on the first frame, where the loading screen's first layout and
/// draw would otherwise wait for the compiler. A step only compiles or reads, it runs none of the
/// start-up's code: the start-up does the same work in the same order, and finds a method it
/// calls compiled already (or waits for the one being compiled).
public static class StartupPreparation
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
                                          | BindingFlags.Public | BindingFlags.NonPublic;

    private static int _begun;

    /// Starts the lanes, once per process.
    public static void Begin(params Action[][] lanes)
    {
        if (Interlocked.Exchange(ref _begun, 1) != 0) return;
        foreach (var lane in lanes)
            _ = Task.Factory.StartNew(() =>
            {
                foreach (var step in lane) step();
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// A step compiling the methods of the assembly's types, only of those in the namespace
    /// <paramref name="ns"/> (and the namespaces below it) when one is given. An assembly that
    /// carries its code compiled ahead (a Release build of the program's own) is left alone:
    /// its code is there already, and walking it would only leave reflection objects and
    /// compiled copies of what needs none.
    public static Action Compile(Assembly assembly, string? ns = null) => () =>
    {
        if (!CompiledAhead(assembly)) CompileTypes(assembly, ns);
    };

    /// Whether the assembly's file carries native code compiled ahead of time beside its IL: its
    /// runtime header names a native image header. Read by hand from the few header fields on the
    /// way, rather than with the framework's metadata reader, which would load two libraries and
    /// keep their code resident for this one look.
    internal static bool CompiledAhead(Assembly assembly)
    {
        if (assembly.IsDynamic || assembly.Location.Length == 0) return false;
        try
        {
            using var file = new BinaryReader(File.OpenRead(assembly.Location));
            return NativeHeaderSize(file) > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// The size of the native image header the runtime header of a PE file names (0: none, or
    /// not a managed PE file); a file cut short answers 0.
    private static uint NativeHeaderSize(BinaryReader file)
    {
        var stream = file.BaseStream;
        bool At(long offset, int length)
        {
            if (offset < 0 || offset + length > stream.Length) return false;
            stream.Position = offset;
            return true;
        }
        if (!At(0x3C, 4)) return 0;
        var pe = file.ReadInt32();
        if (!At(pe, 24) || file.ReadUInt32() != 0x00004550) return 0; // "PE\0\0"
        stream.Position = pe + 6;
        var sections = file.ReadUInt16();
        stream.Position = pe + 20;
        var optionalSize = file.ReadUInt16();
        var optional = pe + 24;
        if (!At(optional, 2)) return 0;
        // the data directories follow the optional header's fixed part, 96 bytes in PE32, 112 in PE32+
        var directories = file.ReadUInt16() switch { 0x10B => optional + 96, 0x20B => optional + 112, _ => -1L };
        const int runtimeHeaderDirectory = 14;
        if (directories < 0 || !At(directories - 4, 4) || file.ReadUInt32() <= runtimeHeaderDirectory) return 0;
        if (!At(directories + runtimeHeaderDirectory * 8, 8)) return 0;
        var runtimeHeader = file.ReadUInt32();
        if (runtimeHeader == 0 || file.ReadUInt32() < 72) return 0;
        for (var i = 0; i < sections; i++)
        {
            if (!At(optional + optionalSize + i * 40L + 8, 16)) return 0;
            var virtualSize = file.ReadUInt32();
            var address = file.ReadUInt32();
            var rawSize = file.ReadUInt32();
            var raw = file.ReadUInt32();
            if (runtimeHeader < address || runtimeHeader - address >= Math.Max(virtualSize, rawSize)) continue;
            // the runtime header's native image header directory sits 64 bytes in: its address, then its size
            return At(raw + (runtimeHeader - address) + 64, 8) && file.ReadUInt32() != 0 ? file.ReadUInt32() : 0;
        }
        return 0;
    }

    /// Compiles every non-generic method with a body of the assembly's non-generic types (in
    /// <paramref name="ns"/> when given); answers how many were compiled.
    internal static int CompileTypes(Assembly assembly, string? ns = null)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        var count = 0;
        foreach (var type in types)
        {
            if (type is null || type.ContainsGenericParameters || type.IsInterface || !InNamespace(type, ns)) continue;
            foreach (var method in type.GetMethods(Declared))
                if (CompileMethod(method)) count++;
            foreach (var constructor in type.GetConstructors(Declared))
                if (!constructor.IsStatic && CompileMethod(constructor)) count++;
        }
        return count;
    }

    private static bool InNamespace(Type type, string? ns) =>
        ns is null || type.Namespace is { } n && (n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal));

    private static bool CompileMethod(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException
                                      or MissingMethodException or InvalidProgramException or NotSupportedException
                                      or FileNotFoundException)
        {
            // a method that cannot be compiled ahead is compiled, or reported, when first called
            return false;
        }
    }
}
