using System.Text;

namespace GameHost.Device.Activity;

/// Method signatures in the platform's descriptor form, "(argument types)result": a text is
/// "Ljava/lang/String;", an int "I", a boolean "Z", a float "F", a list of texts
/// "[Ljava/lang/String;", the activity "Landroid/app/Activity;", no result "V". The signature of a
/// call follows from its argument values and its expected result.
public static class JavaSignature
{
    public static string Of(IReadOnlyList<object?> args, JavaReturn returns)
    {
        var sb = new StringBuilder("(");
        for (var i = 0; i < args.Count; i++) sb.Append(TypeOf(args[i], i));
        sb.Append(')').Append(returns switch
        {
            JavaReturn.Int => "I",
            JavaReturn.Float => "F",
            JavaReturn.String => "Ljava/lang/String;",
            _ => "V",
        });
        return sb.ToString();
    }

    private static string TypeOf(object? arg, int index) => arg switch
    {
        string or null => "Ljava/lang/String;",
        int => "I",
        bool => "Z",
        float => "F",
        string[] => "[Ljava/lang/String;",
        int[] => "[I",
        ActivityObject => "Landroid/app/Activity;",
        _ => throw new PlatformCallException($"argument {index}: a {arg.GetType().Name} cannot be handed to the platform"),
    };
}
