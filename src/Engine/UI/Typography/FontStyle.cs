namespace GameHost.Engine.UI.Typography;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
