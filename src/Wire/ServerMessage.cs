namespace GameHost.Wire;

/// One decoded server frame: its message id "m" and the JSON text of its body, as UTF-8.
public readonly record struct ServerMessage(int Id, byte[] Utf8)
{
    /// The JSON text.
    public string Json => System.Text.Encoding.UTF8.GetString(Utf8);
}
