namespace GameHost.Engine.UI.Typography;

public enum VerticalWrapMode { Truncate, Overflow }
