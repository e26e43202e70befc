namespace GameHost.Host;

/// Work the start-up needs later, begun on pool threads as soon as the boot scene's entry comes
/// into being: reading the scripts' bindings (used when the interpreter starts, at the end of the
/// chain) and the first redaction of an address for the log (the gateway check's first line, in
/// the first frame). It changes nothing the start-up does; the main thread only finds that work
/// partly done when it gets there.
internal static class StartupWarmUp
{
    public static void Begin()
    {
        _ = HostBindings.Prepare();
        _ = Task.Run(static () => LogRedaction.RedactText("http://127.0.0.1/?warm=up&sign=0"));
    }
}
