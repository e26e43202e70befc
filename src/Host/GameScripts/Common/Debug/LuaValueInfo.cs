namespace GameHost.Host;

/// One element or member of a host object as the value inspector reports it.
[ScriptBound]
public sealed class LuaValueInfo
{
    /// The member's name, or "[index]" / "[key]" for an element.
    public string name = "";

    /// Full name of the value's runtime type; " " when there is no value.
    public string valueType = "";

    /// The value's text form; "Null" when there is no value.
    public string valueStr = "";

    /// Whether the value is an object with members of its own (not a number, text, boolean or
    /// enumeration value), that is, whether the inspector can open it further.
    public bool isValue;

    public override string ToString() => $"{name} = {valueStr} ({valueType})";
}
