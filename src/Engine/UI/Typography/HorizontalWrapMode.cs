namespace GameHost.Engine.UI.Typography;

/// What a line longer than the rectangle's width does: wrap onto the next line, or run past the edge.
public enum HorizontalWrapMode { Wrap, Overflow }
