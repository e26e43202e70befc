using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Templates;

namespace GameHost.Benchmarks.Engine;

/// Instancing a template of 11,000 interface elements (10,000 images and 1,000 texts, each
/// with its rectangle and fields) under a canvas, against parsing the same JSON text with
/// System.Text.Json. Instancing must cost at most 3 times the parse (Ratio).
[MemoryDiagnoser]
public class TemplateInstancingBenchmarks
{
    private string _json = "";
    private Template? _template;
    private HeadlessHost? _host;
    private Transform? _parent;
    private SceneObject? _instance;

    [GlobalSetup]
    public void Setup()
    {
        _json = Build(10_000, 1_000);
        _template = Template.Parse(_json, "bench");
        _host = new HeadlessHost(1f / 30, 1334, 750);
        var canvas = _host.Scene.Create("Canvas", rect: true);
        canvas.AddComponent<GameHost.Engine.UI.Canvases.Canvas>();
        _parent = canvas.Transform;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    // one call per iteration for both, so the parse is measured the same way
    [IterationCleanup]
    public void DestroyInstance()
    {
        if (_instance is not null) EngineObject.DestroyImmediate(_instance);
        _instance = null;
    }

    [Benchmark(Baseline = true)]
    public JsonValueKind ParseJson()
    {
        using var doc = JsonDocument.Parse(_json);
        return doc.RootElement.ValueKind;
    }

    [Benchmark]
    public void Instantiate() => _instance = _template!.Instantiate(_parent);

    private static string Build(int images, int texts)
    {
        var sb = new StringBuilder();
        sb.Append("""{ "name": "Panel", "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0] }, "children": [""");
        for (var i = 0; i < images + texts; i++)
        {
            if (i > 0) sb.Append(',');
            var x = (i * 37 % 1300).ToString(CultureInfo.InvariantCulture);
            var y = (i * 53 % 730).ToString(CultureInfo.InvariantCulture);
            sb.Append($$"""{ "name": "e{{i}}", "rect": { "sizeDelta": [16,16], "anchoredPosition": [{{x}},{{y}}] }, "components": [""");
            if (i < images) sb.Append($$"""{ "type": "Image", "fields": { "Color": "#{{(i * 2654435761u % 0xFFFFFF):X6}}", "RaycastTarget": false } }""");
            else sb.Append($$"""{ "type": "Text", "fields": { "Value": "分数 {{i}}", "FontSize": 12, "Alignment": "MiddleLeft" } }""");
            sb.Append("] }");
        }
        sb.Append("] }");
        return sb.ToString();
    }
}
