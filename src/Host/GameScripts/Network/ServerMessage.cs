namespace GameHost.Host;

/// One decoded server frame: its message id "m" and the JSON text of its body.
public readonly record struct ServerMessage(int Id, string Json);
