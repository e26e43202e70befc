using GameHost.Foundation.Logging;


namespace GameHost.Host;

/// A named-state machine for the scripts: nodes found by name, one current node, the node that
/// was current before the last transition, and updates and messages forwarded to the current
/// node. A plain object: the scripts call its Update, FixedUpdate and HandleMessage themselves.
[ScriptBound]
public sealed class FinteStateMachine
{
    private readonly List<IFsmNode> _nodes = new();
    private IFsmNode? _curNode;
    private IFsmNode? _preNode;

    /// The current node's name, or the empty text.
    public string CurrentNodeName => _curNode?.name ?? string.Empty;

    /// The name of the node that was current before the last transition, or the empty text.
    public string PreviousNodeName => _preNode?.name ?? string.Empty;

    /// Adds a node (a table with a <c>name</c> and its functions) after the others; the same table again is refused with a warning in the log.
    public void AddNode(IFsmNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (_nodes.Contains(node))
        {
            EngineLog.Warning($"Node {node.name} already existed");
            return;
        }
        _nodes.Add(node);
    }

    /// Makes the named node current and previous and enters it. An unknown name is logged and
    /// leaves the machine as it was.
    public void Run(string entryNode)
    {
        var node = Find(entryNode);
        if (node is null)
        {
            EngineLog.Error("Not found entry node : " + entryNode);
            return;
        }
        _curNode = node;
        _preNode = node;
        node.OnEnter();
    }

    /// Exits the current node and enters the named one (the same name exits and re-enters).
    public void Transition(string nodeName)
    {
        if (string.IsNullOrEmpty(nodeName)) throw new ArgumentException("a node name is required", nameof(nodeName));
        var node = Find(nodeName);
        if (node is null)
        {
            EngineLog.Error($"Can not found node {nodeName}");
            return;
        }
        _preNode = _curNode;
        _curNode?.OnExit();
        _curNode = node;
        node.OnEnter();
    }

    /// Transitions back to the node that was current before the last transition (right after <c>Run</c>, exits and re-enters the entry node).
    public void RevertToPreviousNode() => Transition(PreviousNodeName);

    /// Calls the current node's <c>OnUpdate</c> with the same two numbers; nothing before <c>Run</c>.
    public void Update(float elapseSeconds, float realElapseSeconds) => _curNode?.OnUpdate(elapseSeconds, realElapseSeconds);

    /// Calls the current node's <c>OnFixedUpdate</c>; nothing before <c>Run</c>.
    public void FixedUpdate() => _curNode?.OnFixedUpdate();

    /// Calls the current node's <c>OnHandleMessage</c> with the message; nothing before <c>Run</c>.
    public void HandleMessage(object msg) => _curNode?.OnHandleMessage(msg);

    private IFsmNode? Find(string name)
    {
        foreach (var node in _nodes)
            if (string.Equals(node.name, name, StringComparison.Ordinal)) return node;
        return null;
    }
}
