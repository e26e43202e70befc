namespace GameHost.Device.Activity;

/// The phone's side of the host: the game's activity with its methods, static methods of named
/// platform classes, and the messages the activity sends to scene objects by name. Calls come
/// from the main thread. A method that does not exist with the call's signature fails with a
/// <see cref="PlatformCallException"/>.
public interface IPlatformBridge
{
    /// The current activity, handed to static methods that take it.
    ActivityObject Activity { get; }

    /// Calls the activity's method with the arguments (texts, ints, booleans, floats, lists of
    /// texts), expecting the given result; answers it (null for none).
    object? CallActivity(string method, IReadOnlyList<object?> args, JavaReturn returns);

    /// Calls the static method of the named platform class.
    object? CallStatic(string className, string method, IReadOnlyList<object?> args, JavaReturn returns);

    /// Names the receiver of the activity's messages to an object and method; null removes it.
    void SetReceiver(string objectName, string method, Action<string>? receiver);

    /// A message from the activity to a scene object's method, delivered on the main thread at
    /// the start of a following frame; one that no receiver takes, or whose receiver fails, is
    /// logged and the frame goes on.
    void SendMessage(string objectName, string method, string message);
}
