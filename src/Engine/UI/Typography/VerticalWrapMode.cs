namespace GameHost.Engine.UI.Typography;

/// What lines beyond the rectangle's height do: stay out (truncate), or run past the edge.
public enum VerticalWrapMode { Truncate, Overflow }
