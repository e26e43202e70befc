namespace GameHost.Lua.Interop;

/// How the interpreter's C closures enter host functions: through a stub of each function's own
/// where the platform has them, through one stub shared by all, or through none.
internal enum HostEntryKind
{
    Best,
    SharedStub,
    NoStub,
}
