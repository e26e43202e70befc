/*
 * Answers calls by exact signature: the method's name plus the descriptor JavaSignature builds
 * from the argument values and expected result is the key into a table of delegates. CallActivity
 * searches the activity's own table; CallStatic picks a class first, then searches that class's
 * table, and a miss throws PlatformCallException. Messages go the other way: SendMessage posts to
 * the engine's context, and Deliver later hands the text to the receiver registered through
 * SetReceiver. The tables are filled in the constructor and only read afterwards, while the
 * receivers change at run time under _gate.
 */
using System.Globalization;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Foundation.Logging;

namespace GameHost.Device.Activity;

/// The desktop's stand-in for the game's activity: a fixed table of the methods the host and its
/// scripts call, each with its one signature. Dialogs are drawn in the window; vibration, the
/// update offer and the alias are log lines; the memory is the process's; exit is an orderly
/// quit through the engine. Nothing is looked up by name beyond this table, downloaded or
/// started. Permissions are always granted: the desktop has none to ask for.
public sealed class DesktopActivity : IPlatformBridge
{
    public const string MainActivityClass = "com.oskarn.morvale2.MainActivity";
    /// <summary>
    /// These descriptor pieces must equal the strings JavaSignature yields, or the keys built from
    /// them would match no call.
    /// </summary>
    private const string Text = "Ljava/lang/String;";
    private const string Texts = "[Ljava/lang/String;";
    private const string ActivityType = "Landroid/app/Activity;";

    private readonly Dictionary<string, Func<IReadOnlyList<object?>, object?>> _methods;
    private readonly Dictionary<string, Dictionary<string, Func<IReadOnlyList<object?>, object?>>> _classes;
    private readonly Dictionary<(string, string), Action<string>> _receivers = new();
    private readonly object _gate = new();

    public DesktopActivity()
    {
        // A matched key has already settled the number and types of the arguments, so the handlers
        // cast without checking. A null argument counts as a text, so a null passed for a list
        // misses the key and never reaches the cast.
        _methods = new(StringComparer.Ordinal)
        {
            [$"ShowDialog({Texts})V"] = a => ShowDialog((string?[])a[0]!),
            ["SetVibrator()" + Text] = _ => Logged("activity: SetVibrator", ""),
            [$"ShowDownDialog({Texts})V"] = a => ShowDownDialog((string?[])a[0]!),
            [$"SetAlias({Texts})V"] = a => Logged($"activity: SetAlias ({((string?[])a[0]!).Length} text(s))", null),
            [$"CopyTextToClipboard({Text})V"] = a => CopyToClipboard((string?)a[0]),
            ["exit()V"] = _ => Quit(0),
        };
        _classes = new(StringComparer.Ordinal)
        {
            [MainActivityClass] = new(StringComparer.Ordinal)
            {
                [$"GetMemory({ActivityType})F"] = _ => MemoryInUse(),
            },
            ["java.lang.System"] = new(StringComparer.Ordinal)
            {
                ["exit(I)V"] = a => Quit((int)a[0]!),
            },
            ["android.support.v4.content.ContextCompat"] = new(StringComparer.Ordinal)
            {
                [$"checkSelfPermission({ActivityType}{Text})I"] = _ => 0,
            },
            ["android.support.v4.app.ActivityCompat"] = new(StringComparer.Ordinal)
            {
                [$"requestPermissions({ActivityType}{Texts}I)V"] = a => Logged($"activity: requestPermissions ({((string?[])a[1]!).Length} permission(s)), granted", null),
            },
        };
    }

    public ActivityObject Activity { get; } = new();

    /// The dialogs shown and not yet closed, oldest first.
    public IReadOnlyList<ActivityDialog> OpenDialogs => ActivityDialog.Open;

    public object? CallActivity(string method, IReadOnlyList<object?> args, JavaReturn returns)
    {
        ArgumentNullException.ThrowIfNull(method);
        // The expected result is part of the key: ShowDialog with one string array and Void gives
        // "ShowDialog([Ljava/lang/String;)V", while the same call expecting Int ends in "I" and
        // fails.
        var signature = method + JavaSignature.Of(args, returns);
        return _methods.TryGetValue(signature, out var call)
            ? call(args)
            : throw new PlatformCallException($"no method {signature} in the activity");
    }

    public object? CallStatic(string className, string method, IReadOnlyList<object?> args, JavaReturn returns)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(method);
        if (!_classes.TryGetValue(className, out var statics)) throw new PlatformCallException($"no class {className}");
        var signature = method + JavaSignature.Of(args, returns);
        return statics.TryGetValue(signature, out var call)
            ? call(args)
            : throw new PlatformCallException($"no static method {signature} in class {className}");
    }

    public void SetReceiver(string objectName, string method, Action<string>? receiver)
    {
        lock (_gate)
        {
            // Each pair of object and method has one receiver, so a later registration replaces
            // the earlier one; removing an absent pair does nothing.
            if (receiver is null) _receivers.Remove((objectName, method));
            else _receivers[(objectName, method)] = receiver;
        }
    }

    public void SendMessage(string objectName, string method, string message)
    {
        var engine = GameEngine.Current;
        if (engine is null)
        {
            EngineLog.Warning($"activity message to {objectName}.{method} dropped: no engine runs");
            return;
        }
        // Posting means the receiver does not run inside the sender's call, and the sender learns
        // nothing of the outcome.
        engine.Context.Post(_ => Deliver(objectName, method, message), null);
    }

    private void Deliver(string objectName, string method, string message)
    {
        Action<string>? receiver;
        // The lookup happens at delivery, so a receiver set or removed after the message was sent
        // still counts. The lock is let go before the receiver runs, so a slow one does not hold
        // up SetReceiver on another thread.
        lock (_gate) _receivers.TryGetValue((objectName, method), out receiver);
        if (receiver is null)
        {
            EngineLog.Warning($"activity message to {objectName}.{method}: no such receiver");
            return;
        }
        // A failing receiver is logged here, so its exception does not travel into the engine's
        // context that runs the posted call.
        try
        {
            receiver(message);
        }
        catch (Exception e)
        {
            EngineLog.Error($"activity message to {objectName}.{method} failed: {e.Message}");
        }
    }

    private static object? ShowDialog(string?[] texts)
    {
        // Missing or null texts become empty ones and texts after the second are ignored: a list
        // holding only "Hi" shows the title "Hi" over an empty body.
        var title = texts.Length > 0 ? texts[0] ?? "" : "";
        var content = texts.Length > 1 ? texts[1] ?? "" : "";
        EngineLog.Info($"activity: ShowDialog \"{title}\"");
        ActivityDialog.Show(title, content);
        return null;
    }

    private static object? ShowDownDialog(string?[] texts)
    {
        EngineLog.Info("activity: ShowDownDialog " + string.Join(" | ", texts.Select(static t => t ?? "")) + " (nothing is downloaded on the desktop)");
        return null;
    }

    private static object? CopyToClipboard(string? text)
    {
        Clipboard.Text = text ?? "";
        EngineLog.Info($"activity: CopyTextToClipboard ({(text ?? "").Length} characters)");
        return null;
    }

    private static object? Quit(int code)
    {
        EngineLog.Info("activity: exit " + code.ToString(CultureInfo.InvariantCulture));
        Application.Quit(code);
        return null;
    }

    /// The process's memory in use, in megabytes.
    private static float MemoryInUse() => Environment.WorkingSet / (1024f * 1024f);

    /// <summary>
    /// Passing the result through lets a table entry log and answer in one expression: "" for
    /// SetVibrator, whose signature promises a text, and null for the void methods.
    /// </summary>
    private static object? Logged(string line, object? result)
    {
        EngineLog.Info(line);
        return result;
    }
}
