namespace GameHost.Engine.Routines;

/// Anything a routine can wait on: asked once per frame until it stops waiting.
public interface IWaitable
{
    bool KeepWaiting { get; }
}
