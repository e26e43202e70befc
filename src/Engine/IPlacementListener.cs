namespace GameHost.Engine;

/// Receives the placement changes of an engine's transforms (see <see cref="GameEngine.PlacementListener"/>).
internal interface IPlacementListener
{
    void PlacementChanged(Transform transform);
}
