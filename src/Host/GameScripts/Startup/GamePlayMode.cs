namespace GameHost.Host;

/// Where the asset packages come from; chosen on <see cref="Main"/>.
[ScriptBound]
public enum GamePlayMode
{
    /// The packages are read straight from the content folder.
    EditorSimulateMode = 0,
    /// The packages come from the program's built-in files.
    OfflinePlayMode = 1,
    /// The packages are brought up to date from the CDN.
    HostPlayMode = 2,
    /// Refused: the start-up stops with "不支持当前选择的运行模式!".
    WebPlayMode = 3,
    /// Refused: the start-up stops with "不支持当前选择的运行模式!".
    WeChatPlayMode = 4,
}
