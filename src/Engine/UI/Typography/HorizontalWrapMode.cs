namespace GameHost.Engine.UI.Typography;

public enum HorizontalWrapMode { Wrap, Overflow }
