using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace GameHost.Engine.Templates;

/// A template's JSON cut where its root's children begin and end: the root with its children
/// left out, and each of the root's children apart. Each part is parsed on its own, so a
/// template of thousands of objects is never one parsed document: such a document weighs several
/// times its text, in arrays large enough to stay until the runtime's fullest collection.
internal sealed class TemplateParts
{
    private readonly byte[] _bytes;
    private readonly byte[] _root;
    private readonly (int Start, int Length)[] _children;

    private TemplateParts(byte[] bytes, byte[] root, (int, int)[] children)
    {
        _bytes = bytes;
        _root = root;
        _children = children;
    }

    /// The length of the JSON.
    public int Length => _bytes.Length;

    public int ChildCount => _children.Length;

    /// Cuts and checks a template's UTF-8 JSON (a byte sequence that is not UTF-8 reads as the
    /// replacement character): malformed JSON or a root that is not an object is a
    /// <see cref="TemplateException"/>.
    public static TemplateParts Split(byte[] utf8Json, string name)
    {
        ArgumentNullException.ThrowIfNull(utf8Json);
        if (!Utf8.IsValid(utf8Json)) utf8Json = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(utf8Json));
        var children = new List<(int, int)>();
        int cutStart = -1, cutEnd = -1;
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions
        {
            CommentHandling = Template.Options.CommentHandling,
            AllowTrailingCommas = Template.Options.AllowTrailingCommas,
            MaxDepth = Template.Options.MaxDepth,
        });
        try
        {
            if (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var cut = cutStart < 0 && reader.ValueTextEquals("children"u8);
                    reader.Read();
                    if (!cut || reader.TokenType != JsonTokenType.StartArray)
                    {
                        reader.Skip();
                        continue;
                    }
                    cutStart = (int)reader.TokenStartIndex;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        var start = (int)reader.TokenStartIndex;
                        reader.Skip();
                        children.Add((start, (int)reader.BytesConsumed - start));
                    }
                    cutEnd = (int)reader.BytesConsumed;
                }
            }
            // the rest is checked too: what follows the root, or a root that is not an object
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            // the message is the one the whole document's parse gives
            Parse(utf8Json, name).Dispose();
            throw new TemplateException($"template {name}: not valid JSON ({e.Message})", e);
        }
        var root = utf8Json;
        if (cutStart >= 0)
        {
            root = new byte[cutStart + 2 + (utf8Json.Length - cutEnd)];
            utf8Json.AsSpan(0, cutStart).CopyTo(root);
            "[]"u8.CopyTo(root.AsSpan(cutStart));
            utf8Json.AsSpan(cutEnd).CopyTo(root.AsSpan(cutStart + 2));
        }
        var parts = new TemplateParts(utf8Json, root, children.ToArray());
        using (var doc = parts.ParseRoot(name))
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TemplateException($"template {name}: the root must be a JSON object");
        for (var i = 0; i < parts.ChildCount; i++)
            using (parts.ParseChild(i, name)) { }
        return parts;
    }

    /// The root, its children left out.
    public Part ParseRoot(string name) => Parse(_root, name);

    public Part ParseChild(int index, string name)
    {
        var (start, length) = _children[index];
        return Parse(_bytes.AsMemory(start, length), name);
    }

    /// A parsed part, to be read only until it is disposed.
    public readonly struct Part(JsonDocument document, int length) : IDisposable
    {
        /// Parts up to this length give their buffers back to the pool they came from; a larger
        /// one leaves them to the collector, not to a pool that would keep them.
        private const int PooledLength = 16 * 1024;

        public JsonElement RootElement => document.RootElement;

        public void Dispose()
        {
            if (length <= PooledLength) document.Dispose();
        }
    }

    private static Part Parse(ReadOnlyMemory<byte> utf8Json, string name)
    {
        try
        {
            return new Part(JsonDocument.Parse(utf8Json, Template.Options), utf8Json.Length);
        }
        catch (JsonException e)
        {
            throw new TemplateException($"template {name}: not valid JSON ({e.Message})", e);
        }
    }
}
