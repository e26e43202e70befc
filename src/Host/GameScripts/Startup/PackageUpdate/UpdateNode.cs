using System.Collections;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// One step of a package update. The machine creates it, binds it with <see cref="OnCreate"/>
/// and enters it; a step that succeeds hands over to the next one with <see cref="DoNext"/>, a
/// step that fails reports through the machine's error callback and stays where it is.
[ScriptBound]
public abstract class UpdateNode
{
    private const int DefaultTimeoutSeconds = 60;

    /// Time-out in seconds of the version and manifest requests and of the downloader (tests
    /// shorten it).
    internal static int TimeoutSeconds = DefaultTimeoutSeconds;

    internal static void ResetForTests() => TimeoutSeconds = DefaultTimeoutSeconds;

    protected UpdateMachine? updateM { get; private set; }

    protected string packageName { get; private set; } = "";

    /// Which step this node is.
    public abstract UpdateMachine.EUpdateNodes GetNode();

    /// Starts the step's work; the machine calls it when it enters the node.
    public virtual void OnEnter()
    {
    }

    /// Called with the machine's <c>Update</c> while the node is current (the steps do nothing here).
    public virtual void OnUpdate()
    {
    }

    /// Called when the machine leaves the node (the steps do nothing here).
    public virtual void OnExit()
    {
    }

    /// Binds the node to its machine and the machine's package.
    public void OnCreate(UpdateMachine machine)
    {
        updateM = machine ?? throw new ArgumentNullException(nameof(machine));
        packageName = machine.packageName;
    }

    protected void DoNext() => updateM?.NextNodeFrom(this);

    /// Starts the step's routine. An exception inside it ends the step as its failure, with
    /// <paramref name="failureLine"/> and the exception's text in the log; a step without an
    /// error text (one that cannot fail) logs it and hands over to the next step.
    protected void StartStep(IEnumerator routine, string failureLine, string? errorText) =>
        CoroutineHelper.StartCoro(new GuardedRoutine(routine, e =>
        {
            var line = failureLine + e.GetType().Name + ": " + e.Message;
            if (errorText is not null)
            {
                Fail(line, errorText);
                return;
            }
            EngineLog.Error(line);
            DoNext();
        }));

    /// The step's failure: the error line goes to the engine log whatever the program log's
    /// switch says, then the machine's error callback hears the step and its short text.
    protected void Fail(string logLine, string errorText)
    {
        EngineLog.Error(logLine);
        updateM?.ReportError(GetNode(), errorText);
    }
}
