namespace GameHost.Wire;

/// What a MessagePack value holds under one key of its top-level map, read while it is
/// converted: whether the value is a map, whether the key is there, and its integer value when
/// it is an integer (one past the signed 64-bit range reads as <see cref="long.MaxValue"/>).
public readonly record struct TopLevelMember(bool IsMap, bool Found, bool IsInteger, long Value);
