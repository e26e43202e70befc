namespace GameHost.Host;

/// Where the asset packages come from; chosen on <see cref="Main"/>.
[ScriptBound]
public enum GamePlayMode
{
    EditorSimulateMode = 0,
    OfflinePlayMode = 1,
    HostPlayMode = 2,
    WebPlayMode = 3,
    WeChatPlayMode = 4,
}
