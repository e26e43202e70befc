namespace GameHost.Engine;

/// Receives the placement changes of transforms (see <see cref="Transform.PlacementListener"/>).
internal interface IPlacementListener
{
    /// Answers false when the change cannot be tracked on its own and everything placed must be
    /// considered stale.
    bool PlacementChanged(Transform transform);
}
