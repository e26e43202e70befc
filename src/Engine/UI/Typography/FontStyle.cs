namespace GameHost.Engine.UI.Typography;

/// How the letters are drawn: normal, bold, italic, or bold and italic.
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
